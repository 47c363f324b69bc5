using Veltrane.Testing.Disks;
using Veltrane.Testing.X11;

namespace Veltrane.Testing;

/// <summary>What this machine gives the tests, each looked at once a process.</summary>
public static class Machine
{
    private static readonly Lazy<string?> s_noDisplay = new(() => Xlib.Reachable(null) ? null
        : "No X display (DISPLAY is unset or does not answer): ./test.sh runs window tests under Xvfb.");

    private static readonly Lazy<string?> s_noTmpfs = new(() =>
        SmallDisk.CanMount(out var why) ? null : $"A small tmpfs cannot be mounted here ({why}): it needs root or CAP_SYS_ADMIN.");

    /// <summary>Whether <paramref name="name"/> is an executable file in a folder of PATH.</summary>
    public static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>The reasons a case with these needs cannot run here; empty when it can.</summary>
    public static IReadOnlyList<string> Missing(Need needs, IEnumerable<string> programs)
    {
        var reasons = new List<string>();
        if (needs.HasFlag(Need.Display) && s_noDisplay.Value is { } display) reasons.Add(display);
        if (needs.HasFlag(Need.Bus) && !OnPath("dbus-daemon")) reasons.Add(NotInstalled("dbus-daemon"));
        if (needs.HasFlag(Need.Tmpfs) && s_noTmpfs.Value is { } tmpfs) reasons.Add(tmpfs);
        foreach (var program in programs)
            if (!OnPath(program)) reasons.Add(NotInstalled(program));
        return reasons;
    }

    private static string NotInstalled(string program) => $"{program} is not installed: ./test.sh installs it on Debian.";
}
