/*
 * Follows a tray icon from a start with no panel, through registration with a late one, to its
 * menu clicks. StatusNotifierTray and StandInPanel talk over a private bus; the tray asks for the
 * paused state through one delegate and reports clicked ids through another. The click handler
 * flips _paused itself, so the next menu read shows whether the tray picked up the new state.
 */
using Tmds.DBus.Protocol;
using Veltrane.Desktop.Control;
using Veltrane.Testing;
using Veltrane.Testing.Bus;

namespace Veltrane.Desktop.Tests.Control;

/// <summary>The tray icon against a stand-in panel with its status notifier watcher on a private bus.</summary>
public sealed class TrayIconTests
{
    /// <summary>
    /// Filled by the tray's callback while the test runs, so both sides lock the list.
    /// </summary>
    private readonly List<int> _clicked = new();
    private readonly List<string> _notes = new();
    private bool _paused;

    [Requires(Need.Bus)]
    public async Task The_icon_registers_with_a_watcher_that_comes_later_and_its_menu_pauses_resumes_and_stops()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        var panel = StandInPanel.On(bus);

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
        // Starting without a watcher must neither throw nor wait for one; the note has to be there
        // once StartAsync returns.
        lock (_notes) Assert.Contains(_notes, n => n.StartsWith("TRAY : no status notifier watcher", StringComparison.Ordinal));

        // A panel starts after the wallpaper: the icon comes to it.
        await panel.ComeAsync();
        var item = await panel.FirstItemAsync();
        Assert.Equal(tray.ServiceName, item);

        var properties = await panel.PropertiesAsync(item);
        Assert.Equal("veltrane", properties["Id"].GetString());
        Assert.Equal("Active", properties["Status"].GetString());
        Assert.Equal(StatusNotifierTray.MenuPath, properties["Menu"].GetObjectPathAsString());
        // The menu is a second object under the same service name, so its path and interface are
        // passed explicitly.
        Assert.Equal(3u, (await panel.PropertiesAsync(item, StatusNotifierTray.MenuPath, StatusNotifierTray.MenuInterface))["Version"].GetUInt32());

        Assert.Equal(new[] { "Settings", "Pause", "-", "Stop" }, (await panel.MenuAsync(item)).Select(i => i.Label));
        await panel.ClickAsync(item, "Pause");
        Assert.Equal(new[] { "Settings", "Resume", "-", "Stop" }, (await panel.MenuAsync(item)).Select(i => i.Label));
        await panel.ClickAsync(item, "Resume");
        await panel.ClickAsync(item, "Stop");
        // A separator does nothing.
        await panel.ClickAsync(item, "-");
        await panel.ActivateAsync(item);
        // Five actions give four ids: Pause and Resume share one, the separator adds none, and the
        // closing Settings comes from ActivateAsync, since no menu click chose it.
        lock (_clicked) Assert.Equal(new[] { TrayMenu.PauseOrResume, TrayMenu.PauseOrResume, TrayMenu.Stop, TrayMenu.Settings }, _clicked);
    }
}
