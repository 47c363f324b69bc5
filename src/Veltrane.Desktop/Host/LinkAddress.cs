using System.Text.RegularExpressions;

namespace Veltrane.Desktop.Host;

/// <summary>
/// Which addresses may be handed to the desktop's opener: absolute http and https addresses, and
/// store links, which become the store's web page. Anything a shell or the opener's own script
/// could read as more than one word or a command (blanks, quotes, $, backticks, ;, |, &amp;, &lt;, &gt; ...)
/// is refused, as is every other scheme (javascript:, file:, ...).
/// </summary>
public static partial class LinkAddress
{
    public const string StorePage = "https://play.google.com/store/apps/details?id=";

    private const string StorePrefix = "market://details?id=";

    /// <summary>The web address to open for <paramref name="address"/>, or null when it may not be opened.</summary>
    public static string? ToOpenable(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 2048) return null;
        if (address.StartsWith(StorePrefix, StringComparison.Ordinal))
        {
            var id = address[StorePrefix.Length..];
            return PackageId().IsMatch(id) ? StorePage + id : null;
        }
        if (!SafeCharacters().IsMatch(address)) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return null;
        if (!address.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(uri.Host)) return null;
        return address;
    }

    /// <summary>The address as it may appear in a log line: printable, short.</summary>
    public static string ForLog(string? address)
    {
        if (address is null) return "(none)";
        var shown = address.Length > 200 ? address[..200] + "..." : address;
        return Regex.Replace(shown, @"[^\x20-\x7E]", "?");
    }

    // Letters, digits and the few marks a plain web address needs; no '&', quotes, blanks or shell marks.
    [GeneratedRegex(@"^[A-Za-z0-9\-._~:/?#\[\]@!+,=%]+$")]
    private static partial Regex SafeCharacters();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageId();
}
