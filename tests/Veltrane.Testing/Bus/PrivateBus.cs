using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tmds.DBus.Protocol;

namespace Veltrane.Testing.Bus;

/// <summary>
/// A dbus-daemon of the test's own, with a connection that owns the well-known names of the
/// services under test, sends their signals and answers the few calls the program makes at start
/// (the login session's path, a property's value).
/// </summary>
public sealed class PrivateBus : IAsyncDisposable
{
    private readonly Process _daemon;
    private readonly Dictionary<string, Answers> _answers = new();

    private PrivateBus(Process daemon, string address, DBusConnection services)
    {
        _daemon = daemon;
        Address = address;
        Services = services;
    }

    public string Address { get; }

    /// <summary>The test's side: owns the service names and sends as them.</summary>
    public DBusConnection Services { get; }

    /// <summary>
    /// A private bus; throws where dbus-daemon cannot give one (a case that uses it says
    /// <c>[Requires(Need.Bus)]</c>, so a machine without it skips the case with the reason).
    /// </summary>
    public static async Task<PrivateBus> StartAsync()
    {
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1", "--nopidfile" }) start.ArgumentList.Add(a);
        Process daemon;
        try
        {
            daemon = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("dbus-daemon could not be started: " + e.Message, e);
        }
        var address = (await daemon.StandardOutput.ReadLineAsync())?.Trim();
        if (string.IsNullOrEmpty(address))
        {
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address: " + await daemon.StandardError.ReadToEndAsync());
        }
        var services = new DBusConnection(address);
        await services.ConnectAsync();
        await OffTheReadLoop();
        return new PrivateBus(daemon, address, services);
    }

    /// <summary>Answers the login manager's GetSessionByPID, for any process, with <paramref name="sessionPath"/>.</summary>
    public void AnswerSessionPath(string sessionPath) =>
        At("/org/freedesktop/login1").Methods["org.freedesktop.login1.Manager.GetSessionByPID"] = context =>
        {
            using var writer = context.CreateReplyWriter("o");
            writer.WriteObjectPath(sessionPath);
            context.Reply(writer.CreateMessage());
        };

    /// <summary>Answers Properties.Get of <paramref name="iface"/>.<paramref name="name"/> at <paramref name="path"/> with a boolean.</summary>
    public void AnswerProperty(string path, string iface, string name, bool value) =>
        At(path).Methods["org.freedesktop.DBus.Properties.Get " + iface + "." + name] = context =>
        {
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariantBool(value);
            context.Reply(writer.CreateMessage());
        };

    /// <summary>Answers <paramref name="member"/> ("interface.Method") at <paramref name="path"/> as <paramref name="answer"/> does.</summary>
    public void Answer(string path, string member, Action<MethodContext> answer) => At(path).Methods[member] = answer;

    private Answers At(string path)
    {
        if (_answers.TryGetValue(path, out var answers)) return answers;
        answers = new Answers(path);
        _answers[path] = answers;
        Services.AddMethodHandler(answers);
        return answers;
    }

    private sealed class Answers(string path) : IPathMethodHandler
    {
        public Dictionary<string, Action<MethodContext>> Methods { get; } = new();

        public string Path => path;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var key = request.InterfaceAsString + "." + request.MemberAsString;
            if (key == "org.freedesktop.DBus.Properties.Get")
            {
                var reader = request.GetBodyReader();
                key += " " + reader.ReadString() + "." + reader.ReadString();
            }
            if (Methods.TryGetValue(key, out var answer)) answer(context);
            else context.ReplyUnknownMethodError();
            return default;
        }
    }

    public async Task OwnAsync(string name)
    {
        await Services.RequestNameAsync(name, RequestNameOptions.Default);
        await OffTheReadLoop();
    }

    public async Task ReleaseAsync(string name)
    {
        await Services.ReleaseNameAsync(name);
        await OffTheReadLoop();
    }

    // A bus call's reply resumes its caller on the thread that reads the connection: a test that then
    // blocks (waiting for a process's lines) would stop every answer and signal after it.
    private static YieldAwaitable OffTheReadLoop() => Task.Yield();

    /// <summary>Writes a signal's body; by reference, as the writer is a value that tracks its length.</summary>
    public delegate void Body(ref MessageWriter writer);

    public void Signal(string path, string iface, string member, string? signature = null, Body? body = null)
    {
        var writer = Services.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(null, path, iface, member, signature);
            body?.Invoke(ref writer);
            if (!Services.TrySendMessage(writer.CreateMessage())) throw new InvalidOperationException("The signal could not be sent.");
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>The screen saver's ActiveChanged, as its service sends it.</summary>
    public void ScreenSaverActive(bool active) =>
        Signal("/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "ActiveChanged", "b", (ref MessageWriter w) => w.WriteBool(active));

    /// <summary>A PropertiesChanged signal with one boolean property.</summary>
    public void PropertyChanged(string path, string iface, string name, bool value) =>
        Signal(path, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as", (ref MessageWriter w) =>
        {
            w.WriteString(iface);
            var dict = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            w.WriteVariantBool(value);
            w.WriteDictionaryEnd(dict);
            var array = w.WriteArrayStart(DBusType.String);
            w.WriteArrayEnd(array);
        });

    public async ValueTask DisposeAsync()
    {
        Services.Dispose();
        try
        {
            _daemon.Kill();
            await _daemon.WaitForExitAsync();
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}
