using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Veltrane.Desktop.Tests.Host;

/// <summary>
/// A dbus-daemon of the test's own, with a connection that owns the well-known names of the
/// services under test and sends their signals.
/// </summary>
internal sealed class PrivateBus : IAsyncDisposable
{
    private readonly Process _daemon;

    private PrivateBus(Process daemon, string address, DBusConnection services)
    {
        _daemon = daemon;
        Address = address;
        Services = services;
    }

    public string Address { get; }

    /// <summary>The test's side: owns the service names and sends as them.</summary>
    public DBusConnection Services { get; }

    /// <summary>A private bus, or null with the reason when dbus-daemon is missing.</summary>
    public static async Task<(PrivateBus? Bus, string WhyNot)> StartAsync()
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
            return (null, "dbus-daemon could not be started (" + e.Message + "), so the case did not run");
        }
        var address = (await daemon.StandardOutput.ReadLineAsync())?.Trim();
        if (string.IsNullOrEmpty(address))
        {
            daemon.Kill();
            return (null, "dbus-daemon printed no address, so the case did not run");
        }
        var services = new DBusConnection(address);
        await services.ConnectAsync();
        return (new PrivateBus(daemon, address, services), "");
    }

    public Task OwnAsync(string name) => Services.RequestNameAsync(name, RequestNameOptions.Default);

    public Task ReleaseAsync(string name) => Services.ReleaseNameAsync(name);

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
