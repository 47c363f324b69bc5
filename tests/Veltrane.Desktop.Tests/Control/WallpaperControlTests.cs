/*
 * Exercises claiming the session's wallpaper, commanding its holder and watching it come and go,
 * over a private bus or a socket in a temporary runtime folder. Claim registers Handle as the
 * holder's command handler, and WallpaperRemote or WallpaperPresence plays the other side, all
 * within this one process. Handle records each command in _heard and keeps _paused, so the tests
 * can compare what was sent, heard and answered. The bus and socket tests share
 * CommandsReachTheHolder, which differs only in the places it is given.
 */
using System.Runtime.InteropServices;
using Veltrane.Desktop.Control;
using Veltrane.Testing.Bus;

namespace Veltrane.Desktop.Tests.Control;

/// <summary>The session's one wallpaper: claimed once, reached over the bus or the socket, never by a stranger.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class WallpaperControlTests : IDisposable
{
    private readonly DirectoryInfo _runtime = Directory.CreateTempSubdirectory("veltrane-runtime-");
    private readonly List<WallpaperCommand> _heard = new();
    private readonly List<string> _notes = new();
    private bool _paused;

    /// <summary>
    /// Owner-only access is the starting point for the socket tests; the last test loosens it to
    /// see the folder refused.
    /// </summary>
    public WallpaperControlTests() => _runtime.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public void Dispose() => _runtime.Delete(recursive: true);

    private WallpaperAnswer Handle(WallpaperCommand command)
    {
        // The lock keeps the recorded command, the state change and the answer together. Status
        // and Stop leave _paused as it was, and Stop is merely recorded here: it does not dispose
        // the claim.
        lock (_heard)
        {
            _heard.Add(command);
            if (command == WallpaperCommand.Pause) _paused = true;
            if (command == WallpaperCommand.Resume) _paused = false;
            return new WallpaperAnswer(Environment.ProcessId, _paused);
        }
    }

    private Task<ControlClaim> Claim(ControlPlaces places) => WallpaperControl.ClaimAsync(places, Handle, n =>
    {
        lock (_notes) _notes.Add(n);
    });

    [Requires(Need.Bus)]
    public async Task Over_the_bus_commands_reach_the_holder_and_a_second_claim_finds_it_without_taking_over()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        // No runtime folder: the bus alone carries it.
        await CommandsReachTheHolder(new ControlPlaces(bus.Address, null));
    }

    [Fact]
    public async Task Without_a_bus_commands_reach_the_holder_through_a_socket_only_its_user_may_open()
    {
        var places = new ControlPlaces(null, _runtime.FullName);
        await CommandsReachTheHolder(places);
    }

    private async Task CommandsReachTheHolder(ControlPlaces places)
    {
        var claim = await Claim(places);
        Assert.False(claim.AnotherRuns, string.Join('\n', _notes));
        using var control = claim.Control!;
        // Where a runtime folder is given the socket must be there, so the check cannot pass by being skipped.
        if (places.SocketPath is { } socket)
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));

        var paused = await WallpaperRemote.SendAsync(places, WallpaperCommand.Pause);
        // Holder and sender share a process, so the expected id is the test's own; the flag shows
        // the state after the command was handled.
        Assert.Equal(new WallpaperAnswer(Environment.ProcessId, true), paused.Answer);
        var resumed = await WallpaperRemote.SendAsync(places, WallpaperCommand.Resume);
        Assert.Equal(new WallpaperAnswer(Environment.ProcessId, false), resumed.Answer);

        var second = await Claim(places);
        Assert.True(second.AnotherRuns);
        Assert.Equal(Environment.ProcessId, second.Running?.ProcessId);
        // The second only asked; the first still holds it and hears the stop.
        Assert.NotNull((await WallpaperRemote.SendAsync(places, WallpaperCommand.Stop)).Answer);
        // Status was not sent by this method: it is the second claim asking the holder who it is,
        // which is why it stands between Resume and Stop.
        lock (_heard) Assert.Equal(new[] { WallpaperCommand.Pause, WallpaperCommand.Resume, WallpaperCommand.Status, WallpaperCommand.Stop }, _heard);

        // Releases the claim early so that the next send finds nobody. The using declaration
        // disposes it again at the end, so a second Dispose has to be harmless.
        control.Dispose();
        var none = await WallpaperRemote.SendAsync(places, WallpaperCommand.Stop);
        Assert.Null(none.Answer);
        Assert.NotEqual("", none.WhyNot);
        // Let go, it can be claimed again.
        using var again = (await Claim(places)).Control;
        Assert.NotNull(again);
    }

    [Fact]
    public async Task A_killed_wallpapers_socket_and_lock_file_do_not_keep_the_next_one_out()
    {
        var places = new ControlPlaces(null, _runtime.FullName);
        // What a killed process leaves: the lock file (its lock gone with it) and a socket file nobody listens at.
        File.WriteAllText(places.LockPath!, "");
        LeaveDeadSocket(places.SocketPath!);
        // Confirms that the socket file outlived its descriptor; without it the rest would pass
        // with nothing left over to overcome.
        Assert.True(File.Exists(places.SocketPath!));
        Assert.Null((await WallpaperRemote.SendAsync(places, WallpaperCommand.Status)).Answer);

        var claim = await Claim(places);
        Assert.False(claim.AnotherRuns, string.Join('\n', _notes));
        using var _ = claim.Control;
        // An answer proves that the new holder listens at the same path where the dead socket file
        // lay.
        Assert.Equal(Environment.ProcessId, (await WallpaperRemote.SendAsync(places, WallpaperCommand.Status)).Answer?.ProcessId);
    }

    [Fact]
    public async Task The_settings_window_hears_a_wallpaper_come_and_go_and_its_stop_reaches_it()
    {
        var places = new ControlPlaces(null, _runtime.FullName);
        var dispatcher = new Veltrane.Engine.Timing.MainThreadDispatcher();
        var heard = new List<bool>();
        using var presence = new WallpaperPresence(places, dispatcher, heard.Add);
        // Presence reports arrive through the dispatcher, so nothing is heard unless this loop
        // drains it. It allows 500 rounds of at least 10 ms, about five seconds, which leaves room
        // for the two-second look.
        async Task Until(Func<bool> done)
        {
            for (var i = 0; i < 500 && !done(); i++)
            {
                await Task.Delay(10);
                dispatcher.Drain();
            }
            Assert.True(done(), "heard: " + string.Join(", ", heard));
        }
        // The first report comes even with no wallpaper running, and says false. Waiting for it
        // first makes the later true a change seen by the presence and not its opening state.
        await Until(() => heard.Count == 1);
        Assert.False(heard[0]);

        var claim = await Claim(places);
        using var control = claim.Control!;
        // Within the next look, two seconds on.
        await Until(() => heard.Count == 2);
        Assert.True(heard[1]);

        WallpaperRemote.Outcome? stopped = null;
        presence.Send(WallpaperCommand.Stop, o => stopped = o);
        // Waits for both the answer and the third report, so their order does not matter. The
        // claim is still undisposed here, so the false follows from the stop and not from the test
        // letting go.
        await Until(() => stopped is not null && heard.Count == 3);
        Assert.Equal(Environment.ProcessId, stopped!.Value.Answer?.ProcessId);
        lock (_heard) Assert.Contains(WallpaperCommand.Stop, _heard);
        Assert.False(heard[2]);
    }

    // Bound and closed through libc: .NET's own socket removes its file when it closes.
    private static unsafe void LeaveDeadSocket(string path)
    {
        // On Linux these are AF_UNIX and SOCK_STREAM with the default protocol.
        var fd = socket(1, 1, 0);
        Assert.True(fd >= 0);
        // A Linux sockaddr_un: two bytes of family, then 108 of path. The UTF-8 path must fit
        // there with its closing zero, so the runtime folder's name has to stay short.
        var address = stackalloc byte[110];
        address[0] = 1;
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        for (var i = 0; i < name.Length; i++) address[2 + i] = name[i];
        Assert.Equal(0, bind(fd, address, 110));
        // Closing the descriptor ends the socket but does not unlink the file that bind created.
        close(fd);
    }

    [DllImport("libc")]
    private static extern int socket(int domain, int type, int protocol);

    [DllImport("libc")]
    private static extern unsafe int bind(int fd, byte* address, int length);

    [DllImport("libc")]
    private static extern int close(int fd);

    [Fact]
    public async Task A_runtime_folder_that_others_may_write_to_holds_no_socket()
    {
        // Loosened before the places are made and claimed, so both meet a folder that group and
        // others can write to.
        _runtime.UnixFileMode |= UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        var places = new ControlPlaces(null, _runtime.FullName);
        Assert.Null(places.SocketPath);
        var claim = await Claim(places);
        using var _ = claim.Control;
        // Not even a lock file may be left in such a folder. The reason has to reach the notes
        // instead, which the next assertion checks.
        Assert.Empty(_runtime.GetFileSystemInfos());
        Assert.Contains(_notes, n => n.StartsWith("CONTROL : no socket (XDG_RUNTIME_DIR", StringComparison.Ordinal) && n.Contains("only this user may write to", StringComparison.Ordinal));
    }
}
