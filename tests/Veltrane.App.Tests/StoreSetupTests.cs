/*
 * Checks where StoreSetup.OpenDefault puts the preferences and what it does when that place cannot
 * be used. The environment is handed in as a dictionary, so folders under a temporary root stand
 * for the user's home and the real one is left alone.
 */
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.App.Tests;

public sealed class StoreSetupTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veltrane-app-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_store_opens_in_the_config_folder_and_keeps_values_between_runs(bool withConfigHome)
    {
        var configHome = Path.Combine(_root, "xdg");
        var home = Path.Combine(_root, "home");
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = withConfigHome ? configHome : "",
        };
        // XDG_CONFIG_HOME decides the folder when it is given; otherwise the path falls back to
        // .config under HOME.
        var expected = withConfigHome
            ? Path.Combine(configHome, "veltrane", "preferences.db")
            : Path.Combine(home, ".config", "veltrane", "preferences.db");
        var sink = new CapturingLogSink();
        var log = new Log(sink);

        var first = StoreSetup.OpenDefault(log, environment);
        first.Save("Fps", 5);
        first.Store.Dispose();
        var second = StoreSetup.OpenDefault(log, environment);
        // The fallback 0 differs from the saved 5, so a 5 here can only have come from the file
        // the first store left.
        var fps = second.Load("Fps", 0);
        second.Store.Dispose();

        Assert.Equal(5, fps);
        Assert.True(File.Exists(expected));
        // One line for each opening and nothing besides, so a warning on either run fails the test
        // too.
        Assert.Equal(new[] { $"Preferences: {expected}", $"Preferences: {expected}" }, sink.Lines);
    }

    [Fact]
    public void An_unusable_config_folder_leaves_the_settings_in_memory()
    {
        Directory.CreateDirectory(_root);
        // No folder can be made under a path that is a file, so opening the store on disk has to
        // fail.
        File.WriteAllText(Path.Combine(_root, "xdg"), "a file where the folder should be");
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(_root, "xdg") };
        var sink = new CapturingLogSink();

        var prefs = StoreSetup.OpenDefault(new Log(sink), environment);
        prefs.Save("Fps", 5);

        Assert.IsType<InMemoryPreferenceStore>(prefs.Store);
        Assert.Equal(5, prefs.Load("Fps", 0));
        // The failure is logged once as an error, and the one information line says that the
        // settings last for this run only.
        Assert.Single(sink.LinesAt(LogLevel.Error));
        Assert.StartsWith("Preferences: in memory for this run (", Assert.Single(sink.LinesAt(LogLevel.Information)));
    }
}
