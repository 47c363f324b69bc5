using System.Diagnostics;
using System.Text.Json;

namespace Veltrane.App.Tests.Wayland;

/// <summary>
/// A Sway of the test's own, in a runtime folder of its own: headless (or, given a parent, an output
/// window of the parent's), pixman-rendered, started as the unprivileged <see cref="User"/> when the
/// tests run as root, because Sway refuses root.
/// </summary>
internal sealed class SwaySession : IDisposable
{
    /// <summary>The user scripts/ensure-sway.sh makes for root runs.</summary>
    public const string User = "veltrane-sway";

    private readonly Process _sway;

    private SwaySession(string folder, Process sway, string socket, string ipc)
    {
        Folder = folder;
        _sway = sway;
        Socket = socket;
        Ipc = ipc;
    }

    /// <summary>The runtime folder (XDG_RUNTIME_DIR), owned by the user Sway runs as.</summary>
    public string Folder { get; }

    /// <summary>The Wayland socket's full path (a WAYLAND_DISPLAY).</summary>
    public string Socket { get; }

    /// <summary>The IPC socket swaymsg talks to.</summary>
    public string Ipc { get; }

    /// <summary>What Sway wrote (its debug log when started with it).</summary>
    public string Log => File.ReadAllText(Path.Combine(Folder, "sway.log"));

    /// <summary>Why Sway cannot be run here, or null.</summary>
    public static string? WhyNot()
    {
        foreach (var tool in new[] { "sway", "swaymsg", "grim", "Xwayland", "xmessage", "weston-flower", "setpriv" })
            if (!OnPath(tool)) return $"{tool} is not installed: ./test.sh installs it on Debian.";
        if (Environment.IsPrivilegedProcess && Run("id", "-u", User).Code != 0)
            return $"Sway refuses root and there is no user {User}: ./test.sh makes it.";
        return null;
    }

    /// <summary>Starts Sway with <paramref name="config"/>, inside <paramref name="parent"/> when given, and waits for its sockets.</summary>
    public static SwaySession Start(string config, SwaySession? parent = null, bool debug = false)
    {
        var folder = Directory.CreateTempSubdirectory("veltrane-wl-19-").FullName;
        File.WriteAllText(Path.Combine(folder, "config"), config);
        GiveToUser(folder);
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec \"$@\" > \"$0/sway.log\" 2>&1");
        start.ArgumentList.Add(folder);
        foreach (var a in AsUser()) start.ArgumentList.Add(a);
        start.ArgumentList.Add("sway");
        if (debug) start.ArgumentList.Add("-d");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Path.Combine(folder, "config"));
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin:/usr/sbin:/sbin";
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["WLR_BACKENDS"] = parent is null ? "headless" : "wayland";
        start.Environment["WLR_RENDERER"] = "pixman";
        start.Environment["WLR_LIBINPUT_NO_DEVICES"] = "1";
        if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { } root) start.Environment["DOTNET_ROOT"] = root;
        if (parent is not null) start.Environment["WAYLAND_DISPLAY"] = parent.Socket;
        var sway = Process.Start(start)!;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !sway.HasExited)
        {
            var socket = Directory.GetFiles(folder, "wayland-*").FirstOrDefault(f => !f.EndsWith(".lock", StringComparison.Ordinal));
            var ipc = Directory.GetFiles(folder, "sway-ipc.*.sock").FirstOrDefault();
            if (socket is not null && ipc is not null)
            {
                var session = new SwaySession(folder, sway, socket, ipc);
                if (session.TryMsg("-t", "get_version").Code == 0) return session;
            }
            Thread.Sleep(100);
        }
        var log = File.Exists(Path.Combine(folder, "sway.log")) ? File.ReadAllText(Path.Combine(folder, "sway.log")) : "";
        if (!sway.HasExited) sway.Kill();
        throw new InvalidOperationException($"Sway did not start: {log}");
    }

    /// <summary>swaymsg's answer to <paramref name="args"/>; a refusal fails the test.</summary>
    public string Msg(params string[] args)
    {
        var (code, output, error) = TryMsg(args);
        Assert.True(code == 0, $"swaymsg {string.Join(' ', args)}: {output} {error}");
        return output;
    }

    public (int Code, string Output, string Error) TryMsg(params string[] args) => Run(new[] { "swaymsg", "-s", Ipc }.Concat(args).ToArray());

    /// <summary>Every node of the tree (outputs, workspaces, windows), depth first.</summary>
    public IEnumerable<JsonElement> Nodes()
    {
        var tree = JsonDocument.Parse(Msg("-t", "get_tree")).RootElement.Clone();
        var stack = new Stack<JsonElement>();
        stack.Push(tree);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            foreach (var list in new[] { "nodes", "floating_nodes" })
                if (node.TryGetProperty(list, out var children))
                    foreach (var child in children.EnumerateArray()) stack.Push(child);
        }
    }

    /// <summary>A shell script in the runtime folder, run by Sway (so with its DISPLAY and WAYLAND_DISPLAY) as its user.</summary>
    public void Exec(string name, string script)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        GiveToUser(path);
        Msg("exec", path);
    }

    /// <summary>The output's picture, through grim.</summary>
    public string Grab(string output, string file)
    {
        var path = Path.Combine(Folder, file);
        var start = new ProcessStartInfo("grim") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-o");
        start.ArgumentList.Add(output);
        start.ArgumentList.Add(path);
        start.Environment["XDG_RUNTIME_DIR"] = Folder;
        start.Environment["WAYLAND_DISPLAY"] = Socket;
        using var grim = Process.Start(start)!;
        var error = grim.StandardError.ReadToEnd();
        grim.WaitForExit();
        Assert.True(grim.ExitCode == 0, $"grim -o {output}: {error}");
        return path;
    }

    /// <summary>Makes <paramref name="path"/> the user's, where the tests run as root.</summary>
    public static void GiveToUser(string path)
    {
        if (!Environment.IsPrivilegedProcess) return;
        var (code, _, error) = Run("chown", "-R", $"{User}:", path);
        Assert.True(code == 0, $"chown {path}: {error}");
    }

    /// <summary>
    /// Runs <paramref name="program"/> as the user Sway runs as, in its session (runtime folder, no
    /// buses) but outside Sway: its exit code and output.
    /// </summary>
    public (int Code, string Output, string Error) RunAsUser(string program, params string[] args)
    {
        var command = AsUser().Append(program).Concat(args).ToArray();
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        start.Environment["XDG_RUNTIME_DIR"] = Folder;
        start.Environment["HOME"] = Folder;
        start.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent";
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent";
        start.Environment.Remove("DISPLAY");
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill();
        return (p.ExitCode, output, error.Result);
    }

    /// <summary>Whether the user Sway runs as may run <paramref name="program"/>.</summary>
    public static bool UserMayRun(string program) => Run(AsUser().Append("test").Append("-x").Append(program).ToArray()).Code == 0;

    public void Dispose()
    {
        if (!_sway.HasExited)
        {
            _sway.Kill();
            _sway.WaitForExit(5000);
        }
        _sway.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket still held goes with the temporary folder.
        }
    }

    // setpriv runs the program itself (runuser would stay between), so killing it kills Sway.
    internal static string[] AsUser() => Environment.IsPrivilegedProcess
        ? new[] { "setpriv", $"--reuid={User}", $"--regid={User}", "--init-groups", "--" }
        : Array.Empty<string>();

    internal static (int Code, string Output, string Error) Run(params string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        return (p.ExitCode, output, error.Result);
    }

    // Also where Debian puts them, for a PATH that leaves those folders out.
    private static bool OnPath(string name) =>
        Veltrane.Testing.Machine.OnPath(name) || File.Exists(Path.Combine("/usr/sbin", name)) || File.Exists(Path.Combine("/usr/bin", name));
}

/// <summary>A headless Weston (a compositor without layer shell, as GNOME's is) of the test's own, run as Sway's user.</summary>
internal sealed class WestonSession : IDisposable
{
    private readonly Process _weston;

    private WestonSession(string folder, Process weston)
    {
        Folder = folder;
        _weston = weston;
    }

    public string Folder { get; }

    /// <summary>The Wayland socket's full path.</summary>
    public string Socket => Path.Combine(Folder, "veltrane-wl-19-weston");

    public static string? WhyNot() =>
        !File.Exists("/usr/bin/weston") ? "weston is not installed: ./test.sh installs it on Debian." : SwaySession.WhyNot();

    public static WestonSession Start()
    {
        var folder = Directory.CreateTempSubdirectory("veltrane-wl-19-").FullName;
        SwaySession.GiveToUser(folder);
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec \"$@\" > \"$0/weston.log\" 2>&1");
        start.ArgumentList.Add(folder);
        foreach (var a in SwaySession.AsUser()) start.ArgumentList.Add(a);
        foreach (var a in new[] { "weston", "--backend=headless-backend.so", "--socket=veltrane-wl-19-weston", "--width=640", "--height=480" }) start.ArgumentList.Add(a);
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        var session = new WestonSession(folder, Process.Start(start)!);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !File.Exists(session.Socket)) Thread.Sleep(100);
        if (!File.Exists(session.Socket))
        {
            session.Dispose();
            throw new InvalidOperationException("Weston did not start");
        }
        return session;
    }

    public void Dispose()
    {
        if (!_weston.HasExited)
        {
            _weston.Kill();
            _weston.WaitForExit(5000);
        }
        _weston.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket still held goes with the temporary folder.
        }
    }
}

/// <summary>A test that runs the wallpaper under Weston and an X server of its own: skipped, saying why, where they cannot run.</summary>
public sealed class WestonFactAttribute : FactAttribute
{
    public WestonFactAttribute()
    {
        if ((WestonSession.WhyNot() ?? (File.Exists("/usr/bin/Xvfb") ? null : "Xvfb is not installed: ./test.sh installs it on Debian.")) is { } why) Skip = why;
    }
}

/// <summary>A test that runs the wallpaper under a Sway of its own: skipped, saying why, where Sway cannot run.</summary>
public sealed class SwayFactAttribute : FactAttribute
{
    public SwayFactAttribute()
    {
        if (SwaySession.WhyNot() is { } why) Skip = why;
    }
}
