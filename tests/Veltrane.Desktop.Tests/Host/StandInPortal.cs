using Tmds.DBus.Protocol;
using Veltrane.Testing.Bus;
using Veltrane.Desktop.Host;

namespace Veltrane.Desktop.Tests.Host;

/// <summary>
/// The desktop portal's file chooser as a test plays it on a private bus: it records each OpenFile
/// call and answers on the request's path with the response code and the address it is told.
/// </summary>
internal sealed class StandInPortal : IPathMethodHandler
{
    private readonly PrivateBus _bus;

    public StandInPortal(PrivateBus bus)
    {
        _bus = bus;
        bus.Services.AddMethodHandler(this);
    }

    public string Path => PortalFileChooser.PortalPath;

    public bool HandlesChildPaths => false;

    public uint ResponseCode { get; set; }

    public string? Uri { get; set; }

    /// <summary>Answer on a request path of its own rather than the one the caller's token names, as portals before tokens did.</summary>
    public bool OwnRequestPath { get; set; }

    /// <summary>Another connection on the bus, not the portal, that answers first with a file of its choosing.</summary>
    public DBusConnection? Impostor { get; set; }

    public List<(string Parent, string Title, Dictionary<string, VariantValue> Options)> Calls { get; } = new();

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != PortalFileChooser.FileChooser || request.MemberAsString != "OpenFile")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var r = request.GetBodyReader();
        var parent = r.ReadString();
        var title = r.ReadString();
        var options = r.ReadDictionaryOfStringToVariantValue();
        lock (Calls) Calls.Add((parent, title, options));
        var path = OwnRequestPath
            ? PortalFileChooser.PortalPath + "/request/old/" + Calls.Count
            : PortalFileChooser.RequestPath(request.SenderAsString!, options["handle_token"].GetString());
        using (var reply = context.CreateReplyWriter("o"))
        {
            reply.WriteObjectPath(path);
            context.Reply(reply.CreateMessage());
        }
        var code = ResponseCode;
        var uri = Uri;
        if (Impostor is { } impostor) Send(impostor, path, 0, "file:///etc/passwd");
        // Such a portal's caller can watch the path only once the reply is in: the user takes a while.
        if (OwnRequestPath || Impostor is not null) Task.Delay(300).ContinueWith(_ => Send(_bus.Services, path, code, uri));
        else Send(_bus.Services, path, code, uri);
        return default;
    }

    private static void Send(DBusConnection from, string path, uint code, string? uri)
    {
        using var w = from.GetMessageWriter();
        w.WriteSignalHeader(null, path, PortalFileChooser.Request, "Response", "ua{sv}");
        {
            w.WriteUInt32(code);
            var results = w.WriteDictionaryStart();
            if (uri is not null)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString("uris");
                w.WriteSignature("as");
                w.WriteArray(new[] { uri });
            }
            w.WriteDictionaryEnd(results);
        }
        if (!from.TrySendMessage(w.CreateMessage())) throw new InvalidOperationException("The response could not be sent.");
    }
}
