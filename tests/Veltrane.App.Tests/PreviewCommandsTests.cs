/*
 * Runs PreviewCommands against small shell scripts that take the program's place, and checks the
 * sentence it returns together with the files that the script and the command leave behind. The
 * scripts, their output and the XDG config and state folders lie under one temporary root per
 * test, which Dispose deletes. A started script runs on its own while the test goes on, so WaitFor
 * polls for the files it writes before they are compared.
 */
using Veltrane.Engine.Logging;

namespace Veltrane.App.Tests;

/// <summary>The preview bar's commands with a stand-in for this program that records how it was started.</summary>
public sealed class PreviewCommandsTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("veltrane-preview-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Hides System.IO.Path inside this class, hence the full name here: Path("state", "veltrane")
    /// is &lt;root&gt;/state/veltrane.
    /// </summary>
    private string Path(params string[] parts) => System.IO.Path.Combine([_root.FullName, .. parts]);

    /// <summary>
    /// Without an environment of the caller's, both XDG folders point under the root, so the log
    /// and the autostart entry land there and not in the user's own folders.
    /// </summary>
    private PreviewCommands Commands(string program, Dictionary<string, string?>? environment = null) =>
        new(new[] { program }, environment ?? new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path("config"), ["XDG_STATE_HOME"] = Path("state") },
            new Log(new CapturingLogSink()));

    /// <summary>A program that writes each argument on a line of its own, its session id and a line on standard output.</summary>
    private string StandIn()
    {
        var script = Path("veltrane");
        // Field 6 of /proc/<pid>/stat is the session id, and $$ is the script's own process.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do echo \"$a\"; done > '{Path("args")}'\ncut -d' ' -f6 /proc/$$/stat > '{Path("sid")}'\necho 'WALLPAPER SERVICE: started'\n");
        // A newly written file has no execute bit, and without it the script could not be started
        // by its path.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private static string WaitFor(string file)
    {
        // Waits up to 100 x 50 ms, about 5 s. An empty file counts as not yet written, because the
        // shell's > creates the file before the command fills it.
        for (var i = 0; i < 100 && (!File.Exists(file) || new FileInfo(file).Length == 0); i++) Thread.Sleep(50);
        Assert.True(File.Exists(file), file + " was not written");
        return File.ReadAllText(file);
    }

    [Fact]
    public void Start_as_wallpaper_starts_this_program_with_wallpaper_in_a_session_of_its_own_logging_to_the_state_folder()
    {
        var said = Commands(StandIn()).StartWallpaper();

        Assert.Equal("--wallpaper\n--monitor\nall\n", WaitFor(Path("args")));
        var log = Path("state", "veltrane", "wallpaper.log");
        Assert.Equal("WALLPAPER SERVICE: started\n", WaitFor(log));
        Assert.Contains("is starting", said);
        Assert.Contains(log, said);
        // Its own session: closing the terminal of the settings window does not end it.
        var sid = WaitFor(Path("sid")).Trim();
        // Index 5 counts from zero, so this is the same sixth field that the script cuts out.
        Assert.NotEqual(File.ReadAllText("/proc/self/stat").Split(' ')[5], sid);
        Assert.False(File.Exists(Path("config", "autostart", "veltrane.desktop")), "starting the wallpaper also asked for it at login");
    }

    [Fact]
    public void A_wallpaper_that_runs_already_is_not_started_again()
    {
        var script = Path("veltrane");
        // Appends one line per start and then loops, so the file counts the starts while the
        // process stays alive to be found.
        File.WriteAllText(script, $"#!/bin/sh\necho started >> '{Path("starts")}'\nwhile :; do sleep 0.1; done\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var commands = Commands(script);
        Assert.Null(commands.RunningWallpaper());

        commands.StartWallpaper();
        WaitFor(Path("starts"));
        int? running = null;
        for (var i = 0; i < 100 && running is null; i++)
        {
            running = commands.RunningWallpaper();
            if (running is null) Thread.Sleep(20);
        }
        // The script never ends by itself, so the assertions stand inside the try and the finally
        // kills the process found.
        try
        {
            Assert.NotNull(running);
            var said = commands.StartWallpaper();

            Assert.Equal($"The wallpaper is running already (process {running}).", said);
            // Gives a second process, had one been started, time to append its line; read at once,
            // the file could still look right.
            Thread.Sleep(200);
            Assert.Equal("started\n", File.ReadAllText(Path("starts")));
        }
        finally
        {
            if (running is { } pid) System.Diagnostics.Process.GetProcessById(pid).Kill();
        }
    }

    [Fact]
    public void A_program_that_cannot_be_started_is_said_why()
    {
        // The folder "missing" is never created, so the start itself fails and the system's reason
        // must appear in the sentence.
        var said = Commands(Path("missing", "veltrane")).StartWallpaper();

        Assert.StartsWith("The wallpaper could not be started: ", said);
        Assert.Contains("No such file", said);
    }

    [Fact]
    public void A_wallpaper_that_ends_at_once_with_an_error_is_not_called_started()
    {
        var script = Path("veltrane");
        // Writes to standard error only, so the log compared below shows that errors are captured
        // there as well as standard output.
        File.WriteAllText(script, "#!/bin/sh\necho 'veltrane: no display' >&2\nexit 2\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var said = Commands(script).StartWallpaper();

        Assert.StartsWith("The wallpaper could not be started: it ended at once (exit code 2).", said);
        Assert.DoesNotContain("is starting", said);
        Assert.Equal("veltrane: no display\n", File.ReadAllText(Path("state", "veltrane", "wallpaper.log")));
    }

    [Fact]
    public void Start_at_login_writes_the_autostart_entry_for_this_program()
    {
        var program = StandIn();
        var said = Commands(program).StartAtLogin();

        var entry = Path("config", "autostart", "veltrane.desktop");
        Assert.Equal("The wallpaper starts at every login: " + entry, said);
        // The program's path is quoted in the entry, and the options after it are the three that
        // StartWallpaper passes.
        Assert.Contains($"Exec=\"{program}\" --wallpaper --monitor all\n", File.ReadAllText(entry));
    }

    [Fact]
    public void An_autostart_folder_that_cannot_be_written_is_said_why_and_nothing_else_is_written()
    {
        // A file where the folder should be.
        Directory.CreateDirectory(Path("config"));
        // A file in the folder's place makes the write fail even for root, whom folder permissions
        // would not stop.
        File.WriteAllText(Path("config", "autostart"), "");

        var said = Commands(StandIn()).StartAtLogin();

        Assert.StartsWith("The wallpaper could not be set to start at login: ", said);
        Assert.Equal("", File.ReadAllText(Path("config", "autostart")));
    }
}
