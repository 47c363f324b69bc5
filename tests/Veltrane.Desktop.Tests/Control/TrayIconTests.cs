using Tmds.DBus.Protocol;
using Veltrane.Desktop.Control;
using Veltrane.Testing;
using Veltrane.Testing.Bus;

namespace Veltrane.Desktop.Tests.Control;

/// <summary>The tray icon against a status notifier watcher of the test's own on a private bus, as a panel would use it.</summary>
public sealed class TrayIconTests
{
    private readonly List<int> _clicked = new();
    private readonly List<string> _notes = new();
    private bool _paused;

    [Requires(Need.Bus)]
    public async Task The_icon_registers_with_a_watcher_that_comes_later_and_its_menu_pauses_resumes_and_stops()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        var registered = new List<string>();
        bus.Answer(StatusNotifierTray.WatcherPath, StatusNotifierTray.Watcher + ".RegisterStatusNotifierItem", context =>
        {
            lock (registered) registered.Add(context.Request.GetBodyReader().ReadString());
            var w = context.CreateReplyWriter(null);
            context.Reply(w.CreateMessage());
            w.Dispose();
        });

        using var wallpaper = new DBusConnection(bus.Address);
        await wallpaper.ConnectAsync();
        using var tray = await StatusNotifierTray.StartAsync(wallpaper, () => _paused, id =>
        {
            lock (_clicked)
            {
                _clicked.Add(id);
                if (id == TrayMenu.PauseOrResume) _paused = !_paused;
            }
        }, n => { lock (_notes) _notes.Add(n); });
        lock (_notes) Assert.Contains(_notes, n => n.StartsWith("TRAY : no status notifier watcher", StringComparison.Ordinal));

        // A panel starts after the wallpaper: the icon comes to it.
        await bus.OwnAsync(StatusNotifierTray.Watcher);
        await Until(() => { lock (registered) return registered.Count > 0; });
        var item = registered[0];
        Assert.Equal(tray.ServiceName, item);

        var properties = await GetAll(bus.Services, item, StatusNotifierTray.ItemPath, StatusNotifierTray.ItemInterface);
        Assert.Equal("veltrane", properties["Id"].GetString());
        Assert.Equal("Active", properties["Status"].GetString());
        Assert.Equal(StatusNotifierTray.MenuPath, properties["Menu"].GetObjectPathAsString());
        Assert.Equal(3u, (await GetAll(bus.Services, item, StatusNotifierTray.MenuPath, StatusNotifierTray.MenuInterface))["Version"].GetUInt32());

        Assert.Equal(new[] { "Settings", "Pause", "-", "Stop" }, await Labels(bus.Services, item));
        await Click(bus.Services, item, TrayMenu.PauseOrResume);
        Assert.Equal(new[] { "Settings", "Resume", "-", "Stop" }, await Labels(bus.Services, item));
        await Click(bus.Services, item, TrayMenu.PauseOrResume);
        await Click(bus.Services, item, TrayMenu.Stop);
        // A separator does nothing.
        await Click(bus.Services, item, TrayMenu.Separator);
        await Call(bus.Services, item, StatusNotifierTray.ItemPath, StatusNotifierTray.ItemInterface, "Activate", "ii", (ref MessageWriter w) =>
        {
            w.WriteInt32(10);
            w.WriteInt32(10);
        });
        lock (_clicked) Assert.Equal(new[] { TrayMenu.PauseOrResume, TrayMenu.PauseOrResume, TrayMenu.Stop, TrayMenu.Settings }, _clicked);
    }

    private static async Task Until(Func<bool> done)
    {
        for (var i = 0; i < 500 && !done(); i++) await Task.Delay(10);
        Assert.True(done());
    }

    private delegate void Body(ref MessageWriter writer);

    private static async Task<T> Call<T>(DBusConnection bus, string destination, string path, string iface, string member, string? signature, Body? body, MessageValueReader<T> read)
    {
        MessageBuffer call;
        var writer = bus.GetMessageWriter();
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
        var answer = await bus.CallMethodAsync(call, read, null);
        await Task.Yield();
        return answer;
    }

    private static Task<bool> Call(DBusConnection bus, string destination, string path, string iface, string member, string? signature, Body? body) =>
        Call(bus, destination, path, iface, member, signature, body, static (_, _) => true);

    private static Task<Dictionary<string, VariantValue>> GetAll(DBusConnection bus, string item, string path, string iface) =>
        Call(bus, item, path, "org.freedesktop.DBus.Properties", "GetAll", "s", (ref MessageWriter w) => w.WriteString(iface),
            static (m, _) => m.GetBodyReader().ReadDictionaryOfStringToVariantValue());

    /// <summary>The menu's items under its root, a separator written "-".</summary>
    private static Task<string[]> Labels(DBusConnection bus, string item) =>
        Call(bus, item, StatusNotifierTray.MenuPath, StatusNotifierTray.MenuInterface, "GetLayout", "iias", (ref MessageWriter w) =>
        {
            w.WriteInt32(0);
            w.WriteInt32(-1);
            w.WriteArray(Array.Empty<string>());
        }, static (m, _) =>
        {
            var r = m.GetBodyReader();
            r.ReadUInt32();
            r.AlignStruct();
            Assert.Equal(0, r.ReadInt32());
            r.ReadDictionaryOfStringToVariantValue();
            return r.ReadArrayOfVariantValue().Select(child =>
            {
                var props = child.GetItem(1).GetDictionary<string, VariantValue>();
                return props.TryGetValue("type", out var type) && type.GetString() == "separator" ? "-" : props["label"].GetString();
            }).ToArray();
        });

    private static Task<bool> Click(DBusConnection bus, string item, int id) =>
        Call(bus, item, StatusNotifierTray.MenuPath, StatusNotifierTray.MenuInterface, "Event", "isvu", (ref MessageWriter w) =>
        {
            w.WriteInt32(id);
            w.WriteString("clicked");
            w.WriteVariantInt32(0);
            w.WriteUInt32(0);
        });
}
