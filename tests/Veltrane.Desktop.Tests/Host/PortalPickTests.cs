using Tmds.DBus.Protocol;
using Veltrane.Testing.Bus;
using Veltrane.Desktop.Host;
using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Timing;
using Xunit.Abstractions;

namespace Veltrane.Desktop.Tests.Host;

/// <summary>
/// Picking a picture through the desktop portal's file chooser on a private bus, with a stand-in
/// zenity on the search path that records being asked, so a fallback that should not happen shows.
/// </summary>
public sealed class PortalPickTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("veltrane-portal-").FullName;
    private readonly CapturingLogSink _lines = new();
    private readonly MainThreadDispatcher _dispatcher = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Existence of this file is the whole record: the script touches it before it prints an
    /// answer.
    /// </summary>
    private string ZenityAsked => Path.Combine(_root, "zenity-asked");

    private DesktopGallery Gallery(string busAddress)
    {
        var bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        var zenity = Path.Combine(bin, "zenity");
        // The answer differs from the paths the portal cases expect, so the result itself tells
        // which dialog supplied it.
        File.WriteAllText(zenity, $"#!/bin/sh\ntouch '{ZenityAsked}'\necho '/home/u/from zenity.png'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new DesktopGallery(_dispatcher, new Log(_lines), Path.Combine(_root, "Pictures"), new PicturePicker(bin), new PortalFileChooser(busAddress));
    }

    /// <summary>Picks and drains the main-thread queue until the completion has run (at most 10 s).</summary>
    private string? Pick(DesktopGallery gallery)
    {
        var picked = new List<string?>();
        // Pick drains the queue on its caller's thread, which therefore counts as the main thread.
        // A completion called straight from the bus connection's thread would fail the comparison.
        var mainThread = Environment.CurrentManagedThreadId;
        Assert.Equal(GalleryPermission.Granted, gallery.pickFromGallery(p =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            picked.Add(p);
        }, "", "image/*"));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (picked.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            _dispatcher.Drain();
        }
        // Log lines are printed only after a timeout, to show why no completion came; the next
        // line then fails on the empty list.
        if (picked.Count == 0) foreach (var l in _lines.Lines) output.WriteLine(l);
        return Assert.Single(picked);
    }

    private async Task<(PrivateBus Bus, StandInPortal Portal)> PortalAsync(bool owned = true)
    {
        var bus = await PrivateBus.StartAsync();
        var portal = new StandInPortal(bus);
        if (owned) await bus.OwnAsync(PortalFileChooser.Portal);
        return (bus, portal);
    }

    [Requires(Need.Bus)]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_chosen_file_is_picked_as_a_path_and_the_chooser_is_asked_for_one_picture(bool ownRequestPath)
    {
        var (bus, portal) = await PortalAsync();
        await using var _ = bus;
        // %20 is a space and %C3%A9 the two UTF-8 bytes of é, so the escapes must be decoded as
        // UTF-8 and not byte by byte.
        portal.Uri = "file:///home/u/Pictures/a%20b%C3%A9.png";
        portal.OwnRequestPath = ownRequestPath;

        Assert.Equal("/home/u/Pictures/a bé.png", Pick(Gallery(bus.Address)));

        var (parent, title, options) = Assert.Single(portal.Calls);
        Assert.Equal(("", PicturePicker.DefaultTitle), (parent, title));
        Assert.False(options["multiple"].GetBool());
        // A filter is a pair of a name and an array of (kind, pattern) pairs. GetItem(1) therefore
        // reaches the array, and GetItem(1) on one of its entries the pattern text.
        var filter = options["filters"].GetItem(0);
        Assert.Equal("Pictures", filter.GetItem(0).GetString());
        Assert.Contains("image/png", Enumerable.Range(0, filter.GetItem(1).Count).Select(i => filter.GetItem(1).GetItem(i).GetItem(1).GetString()));
        Assert.False(File.Exists(ZenityAsked), "zenity was asked as well");
    }

    /// <summary>
    /// A non-zero code picks nothing even when an address comes with it, as in the first case. Code
    /// 0 without an address is treated the same, silently. Just the last two, where a file was
    /// named but is not local, must leave a warning.
    /// </summary>
    [Requires(Need.Bus)]
    [InlineData(1u, "file:///home/u/a.png", null)]
    [InlineData(2u, null, null)]
    [InlineData(0u, null, null)]
    [InlineData(0u, "https://example.com/a.png", "https://example.com/a.png")]
    [InlineData(0u, "file://far.example/home/u/a.png", "far.example")]
    public async Task A_cancel_or_an_address_that_is_no_local_file_picks_nothing_and_asks_no_other_dialog(uint code, string? uri, string? warned)
    {
        var (bus, portal) = await PortalAsync();
        await using var _ = bus;
        portal.ResponseCode = code;
        portal.Uri = uri;

        Assert.Null(Pick(Gallery(bus.Address)));

        Assert.False(File.Exists(ZenityAsked), "zenity was asked after the portal answered");
        if (warned is null) Assert.Empty(_lines.LinesAt(LogLevel.Warning));
        else Assert.Contains(_lines.LinesAt(LogLevel.Warning), l => l.StartsWith("GALLERY : refused the chosen ", StringComparison.Ordinal) && l.Contains(warned, StringComparison.Ordinal));
    }

    [Requires(Need.Bus)]
    public async Task A_response_from_anybody_but_the_portal_is_not_believed()
    {
        var (bus, portal) = await PortalAsync();
        await using var _ = bus;
        // A second connection has its own unique name and does not own the portal's, so the bus
        // marks its messages with a different sender. It must be connected before the pick starts.
        using var impostor = new DBusConnection(bus.Address);
        await impostor.ConnectAsync();
        portal.Impostor = impostor;
        portal.Uri = "file:///home/u/a.png";

        Assert.Equal("/home/u/a.png", Pick(Gallery(bus.Address)));
    }

    [Requires(Need.Bus)]
    public async Task Without_a_portal_on_the_bus_the_dialog_program_is_asked()
    {
        var (bus, _) = await PortalAsync(owned: false);
        await using var __ = bus;

        Assert.Equal("/home/u/from zenity.png", Pick(Gallery(bus.Address)));
        Assert.True(File.Exists(ZenityAsked));
        Assert.Contains(_lines.Lines, l => l.StartsWith("GALLERY : no desktop portal file chooser (", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_bus_the_dialog_program_is_asked()
    {
        // No socket exists at this address, so connecting fails and the fallback runs. That needs
        // no dbus-daemon, hence a plain Fact.
        Assert.Equal("/home/u/from zenity.png", Pick(Gallery("unix:path=" + Path.Combine(_root, "no-bus"))));
        Assert.True(File.Exists(ZenityAsked));
    }

    /// <summary>
    /// An empty host and localhost both mean this machine. %00 would put a NUL into the path and is
    /// refused, and a bare path is refused because LocalPath takes addresses only.
    /// </summary>
    [Theory]
    [InlineData("file:///tmp/a%20b.png", "/tmp/a b.png")]
    [InlineData("file://localhost/tmp/a.png", "/tmp/a.png")]
    [InlineData("file://other/tmp/a.png", null)]
    [InlineData("https://example.com/a.png", null)]
    [InlineData("/tmp/a.png", null)]
    [InlineData("file:///tmp/a%00.png", null)]
    public void Only_a_local_file_address_becomes_a_path(string uri, string? path) =>
        Assert.Equal(path, PortalFileChooser.LocalPath(uri, out _));
}
