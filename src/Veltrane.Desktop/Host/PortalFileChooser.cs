using Tmds.DBus.Protocol;

namespace Veltrane.Desktop.Host;

/// <summary>
/// Asks the desktop portal's file chooser (org.freedesktop.portal.FileChooser.OpenFile) for one
/// picture, over the session bus. The answer comes as a Response signal on the request's object
/// path, which is watched before the call is made (its path follows from our bus name and a token
/// of our own) and believed only from the portal. Only a local file:// address becomes a path.
/// </summary>
public sealed class PortalFileChooser
{
    public const string Portal = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string FileChooser = "org.freedesktop.portal.FileChooser";
    public const string Request = "org.freedesktop.portal.Request";

    private static readonly string[] PictureTypes = { "image/png", "image/jpeg", "image/webp", "image/bmp", "image/gif" };

    private readonly string? _address;

    /// <param name="busAddress">The session bus's address; null for this session's, empty for none.</param>
    public PortalFileChooser(string? busAddress = null) => _address = busAddress ?? DBusAddress.Session;

    /// <summary>Whether there is a bus to ask at all.</summary>
    public bool HasBus => !string.IsNullOrEmpty(_address);

    /// <summary>The window the dialog belongs to, as the portal names it ("x11:3a00007"); empty for none.</summary>
    public string ParentWindow { get; set; } = "";

    /// <summary>Shows the chooser and waits for the user's answer; never throws.</summary>
    public async Task<PortalPick> PickPictureAsync(string title)
    {
        if (!HasBus) return PortalPick.Unavailable("no session bus");
        using var bus = new DBusConnection(_address!);
        try
        {
            await bus.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return PortalPick.Unavailable("no session bus (" + e.Message + ")");
        }

        var answer = new TaskCompletionSource<PortalPick>(TaskCreationOptions.RunContinuationsAsynchronously);
        var token = "veltrane" + Guid.NewGuid().ToString("N");
        var expected = RequestPath(bus.UniqueName ?? "", token);
        var watches = new List<IDisposable>();
        try
        {
            watches.Add(await WatchResponseAsync(bus, expected, answer).ConfigureAwait(false));
            string handle;
            try
            {
                handle = await bus.CallMethodAsync(OpenFile(bus, title, token), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e)
            {
                return PortalPick.Unavailable(e.ErrorName + ": " + e.Message);
            }
            // A portal older than handle tokens answers on a path of its own choosing.
            if (handle != expected) watches.Add(await WatchResponseAsync(bus, handle, answer).ConfigureAwait(false));
            var gone = bus.DisconnectedAsync();
            var first = await Task.WhenAny(answer.Task, gone).ConfigureAwait(false);
            return first == answer.Task ? answer.Task.Result : PortalPick.Unavailable("the session bus went away");
        }
        // The bus or the portal failed us mid-way: the caller falls back as if there were none.
        catch (Exception e)
        {
            return PortalPick.Unavailable(e.Message);
        }
        finally
        {
            foreach (var w in watches) w.Dispose();
        }
    }

    /// <summary>The request object the portal makes for a call from <paramref name="uniqueName"/> with <paramref name="token"/>.</summary>
    public static string RequestPath(string uniqueName, string token) =>
        PortalPath + "/request/" + uniqueName.TrimStart(':').Replace('.', '_') + "/" + token;

    /// <summary>The local path of a chosen file's address, or null with the reason.</summary>
    public static string? LocalPath(string uri, out string why)
    {
        why = "";
        if (!uri.StartsWith("file:", StringComparison.OrdinalIgnoreCase) || !Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || parsed.Scheme != Uri.UriSchemeFile)
        {
            why = "it is not a file:// address";
            return null;
        }
        if (parsed.Host.Length > 0 && !parsed.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            why = "the file is on another machine (" + parsed.Host + ")";
            return null;
        }
        var path = Uri.UnescapeDataString(parsed.AbsolutePath);
        if (!Path.IsPathFullyQualified(path) || path.Contains('\0'))
        {
            why = "it names no absolute path";
            return null;
        }
        return path;
    }

    private static ValueTask<IDisposable> WatchResponseAsync(DBusConnection bus, string path, TaskCompletionSource<PortalPick> answer) =>
        bus.WatchSignalAsync(Portal, path, Request, "Response",
            static (m, _) =>
            {
                var r = m.GetBodyReader();
                var code = r.ReadUInt32();
                var results = r.ReadDictionaryOfStringToVariantValue();
                return Answer(code, results);
            },
            n =>
            {
                if (n.HasValue) answer.TrySetResult(n.Value);
            }, ObserverFlags.None, false, null);

    private static PortalPick Answer(uint code, Dictionary<string, VariantValue> results)
    {
        // 0 is a choice, 1 the user's cancel, anything else the dialog's end without one.
        if (code != 0) return PortalPick.Cancelled();
        if (!results.TryGetValue("uris", out var value)) return PortalPick.Cancelled();
        while (value.Type == VariantValueType.Variant) value = value.GetVariantValue();
        if (value.Type != VariantValueType.Array || value.ItemType != VariantValueType.String || value.Count == 0) return PortalPick.Cancelled();
        var uri = value.GetArray<string>()[0];
        return LocalPath(uri, out var why) is { } path ? PortalPick.Picked(path) : PortalPick.Refused(uri + ": " + why);
    }

    private MessageBuffer OpenFile(DBusConnection bus, string title, string token)
    {
        using var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(Portal, PortalPath, FileChooser, "OpenFile", "ssa{sv}", MessageFlags.None);
        w.WriteString(ParentWindow);
        w.WriteString(title);
        var options = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("handle_token");
        w.WriteVariantString(token);
        w.WriteDictionaryEntryStart();
        w.WriteString("modal");
        w.WriteVariantBool(true);
        w.WriteDictionaryEntryStart();
        w.WriteString("multiple");
        w.WriteVariantBool(false);
        w.WriteDictionaryEntryStart();
        w.WriteString("filters");
        // a(sa(us)): one filter, "Pictures", of MIME types (kind 1).
        w.WriteSignature("a(sa(us))");
        var filters = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteString("Pictures");
        var patterns = w.WriteArrayStart(DBusType.Struct);
        foreach (var type in PictureTypes)
        {
            w.WriteStructureStart();
            w.WriteUInt32(1);
            w.WriteString(type);
        }
        w.WriteArrayEnd(patterns);
        w.WriteArrayEnd(filters);
        w.WriteDictionaryEnd(options);
        return w.CreateMessage();
    }
}
