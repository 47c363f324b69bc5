using Tmds.DBus.Protocol;

namespace Veltrane.Testing.Bus;

/// <summary>
/// What a desktop panel does with tray icons, on a private bus: it owns the status notifier watcher's
/// name, takes the items that register, reads an item's properties, finds its menu from them, reads
/// the menu's items and clicks them.
/// </summary>
public sealed class StandInPanel
{
    public const string Watcher = "org.kde.StatusNotifierWatcher";
    private const string Item = "org.kde.StatusNotifierItem";
    private const string ItemPath = "/StatusNotifierItem";
    private const string Menu = "com.canonical.dbusmenu";

    private readonly PrivateBus _bus;
    private readonly List<string> _registered = new();

    private StandInPanel(PrivateBus bus) => _bus = bus;

    /// <summary>Answers the watcher's registration at once; the name is owned only with <see cref="ComeAsync"/>.</summary>
    public static StandInPanel On(PrivateBus bus)
    {
        var panel = new StandInPanel(bus);
        bus.Answer("/StatusNotifierWatcher", Watcher + ".RegisterStatusNotifierItem", context =>
        {
            lock (panel._registered) panel._registered.Add(context.Request.GetBodyReader().ReadString());
            var w = context.CreateReplyWriter(null);
            try
            {
                context.Reply(w.CreateMessage());
            }
            finally
            {
                w.Dispose();
            }
        });
        return panel;
    }

    /// <summary>The panel starts: it owns the watcher's name.</summary>
    public Task ComeAsync() => _bus.OwnAsync(Watcher);

    /// <summary>The first item to register, once one has (at most ten seconds).</summary>
    public async Task<string> FirstItemAsync()
    {
        for (var i = 0; i < 1000; i++)
        {
            lock (_registered)
                if (_registered.Count > 0) return _registered[0];
            await Task.Delay(10);
        }
        throw new TimeoutException("No tray icon registered with the stand-in panel within ten seconds.");
    }

    private delegate void Body(ref MessageWriter writer);

    private async Task<T> Call<T>(string destination, string path, string iface, string member, string? signature, Body? body, MessageValueReader<T> read)
    {
        var connection = _bus.Services;
        MessageBuffer call;
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination, path, iface, member, signature, MessageFlags.None);
            body?.Invoke(ref writer);
            call = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        var answer = await connection.CallMethodAsync(call, read, null);
        // The reply resumes on the connection's reader; a test that then waits must not hold it.
        await Task.Yield();
        return answer;
    }

    public Task<Dictionary<string, VariantValue>> PropertiesAsync(string item, string path = ItemPath, string iface = Item) =>
        Call(item, path, "org.freedesktop.DBus.Properties", "GetAll", "s", (ref MessageWriter w) => w.WriteString(iface),
            static (m, _) => m.GetBodyReader().ReadDictionaryOfStringToVariantValue());

    private async Task<string> MenuPathAsync(string item) => (await PropertiesAsync(item))["Menu"].GetObjectPathAsString();

    /// <summary>The labels of the menu's items under its root, a separator written "-", and their ids.</summary>
    public async Task<(int Id, string Label)[]> MenuAsync(string item) =>
        await Call(item, await MenuPathAsync(item), Menu, "GetLayout", "iias", (ref MessageWriter w) =>
        {
            w.WriteInt32(0);
            w.WriteInt32(-1);
            w.WriteArray(Array.Empty<string>());
        }, static (m, _) =>
        {
            var r = m.GetBodyReader();
            r.ReadUInt32();
            r.AlignStruct();
            r.ReadInt32();
            r.ReadDictionaryOfStringToVariantValue();
            return r.ReadArrayOfVariantValue().Select(child =>
            {
                var props = child.GetItem(1).GetDictionary<string, VariantValue>();
                var label = props.TryGetValue("type", out var type) && type.GetString() == "separator" ? "-" : props["label"].GetString();
                return (child.GetItem(0).GetInt32(), label);
            }).ToArray();
        });

    public async Task ClickAsync(string item, int id) =>
        await Call(item, await MenuPathAsync(item), Menu, "Event", "isvu", (ref MessageWriter w) =>
        {
            w.WriteInt32(id);
            w.WriteString("clicked");
            w.WriteVariantInt32(0);
            w.WriteUInt32(0);
        }, static (_, _) => true);

    /// <summary>Clicks the menu's item with this label.</summary>
    public async Task ClickAsync(string item, string label) =>
        await ClickAsync(item, (await MenuAsync(item)).First(i => i.Label == label).Id);

    /// <summary>A left click on the icon itself.</summary>
    public Task ActivateAsync(string item) =>
        Call(item, ItemPath, Item, "Activate", "ii", (ref MessageWriter w) =>
        {
            w.WriteInt32(10);
            w.WriteInt32(10);
        }, static (_, _) => true);
}
