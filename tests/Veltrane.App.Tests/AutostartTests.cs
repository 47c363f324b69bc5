/*
 * Runs the veltrane executable that lies beside the test assembly and checks what it does to its
 * desktop entry. xUnit builds a new instance for each test, so each test works in its own
 * temporary folder, which Dispose deletes with all its contents. The Veltrane helper hands that
 * folder to the child process as its configuration and state home, and Entry is the path where the
 * tests then expect the file.
 */
using System.Diagnostics;

namespace Veltrane.App.Tests;

/// <summary>The autostart entry, written and removed by the program itself, as the user would ask it.</summary>
public sealed class AutostartTests : IDisposable
{
    private readonly DirectoryInfo _config = Directory.CreateTempSubdirectory("veltrane-autostart-");

    private string Entry => Path.Combine(_config.FullName, "autostart", "veltrane.desktop");

    public void Dispose() => _config.Delete(recursive: true);

    [Fact]
    public void Install_writes_an_entry_that_starts_this_program_as_the_wallpaper_and_remove_takes_it_away()
    {
        Assert.False(File.Exists(Entry));

        var (code, output) = Veltrane("--install-autostart");
        Assert.Equal(0, code);
        Assert.Contains(Entry, output);
        var program = Path.Combine(AppContext.BaseDirectory, "veltrane");
        Assert.Contains($"Exec=\"{program}\" --wallpaper --monitor all\n", File.ReadAllText(Entry));
        Assert.Contains("[Desktop Entry]\nType=Application\n", File.ReadAllText(Entry));
        // Nothing else is left in the folder (no temporary file).
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Entry)!));

        Assert.Equal(0, Veltrane("--remove-autostart").Code);
        Assert.False(File.Exists(Entry));
        // Removing an entry that is already gone still counts as success: the exit code stays 0
        // and only the message differs.
        var (again, said) = Veltrane("--remove-autostart");
        Assert.Equal(0, again);
        Assert.Contains("There was no autostart entry", said);
    }

    [Fact]
    public void Nothing_is_written_unless_asked()
    {
        Assert.Equal(2, Veltrane("--wallpaper", "--install-autostart").Code);
        // Looks for the folder, not just the file, so a refused command line may not even create
        // an empty autostart folder.
        Assert.False(Directory.Exists(Path.Combine(_config.FullName, "autostart")));
    }

    private (int Code, string Output) Veltrane(params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = _config.FullName;
        start.Environment["XDG_STATE_HOME"] = _config.FullName;
        start.Environment.Remove("DISPLAY");
        using var p = Process.Start(start)!;
        // Both pipes are drained while the child runs; if one filled up unread, the child would
        // block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "veltrane did not finish");
        return (p.ExitCode, output.Result + error.Result);
    }
}
