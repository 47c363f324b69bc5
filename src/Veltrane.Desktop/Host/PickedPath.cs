namespace Veltrane.Desktop.Host;

/// <summary>
/// The local file a drop or a picker's answer names: a local <c>file://</c> address or an absolute
/// path. Anything else (a web address, a relative path) is refused with the reason, so it is never
/// read as a path under the current folder.
/// </summary>
public static class PickedPath
{
    public static string? Local(string? answer, out string why)
    {
        if (string.IsNullOrEmpty(answer))
        {
            why = "it is empty";
            return null;
        }
        if (answer.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return PortalFileChooser.LocalPath(answer, out why);
        if (answer.Contains('\0') || !Path.IsPathFullyQualified(answer))
        {
            why = "it is neither a file:// address nor an absolute path";
            return null;
        }
        why = "";
        return answer;
    }
}
