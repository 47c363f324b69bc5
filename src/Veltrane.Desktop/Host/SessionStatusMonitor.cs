using Tmds.DBus.Protocol;
using Veltrane.Desktop.X11;
using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Timing;

namespace Veltrane.Desktop.Host;

/// <summary>
/// Follows the desktop session over D-Bus and tells the wallpaper host: the login manager's lock
/// and unlock signals and its locked hint, the screen saver's active state, UPower's battery state
/// (else the kernel's power supplies) and the portal's colour scheme, and from the X server the
/// monitor's DPMS level (a dark monitor counts as a screen locked and off). Signals are taken only from
/// the owner of each service's well-known name. Without a bus or a service the screen counts as
/// unlocked, the desktop as light and the machine as on mains; each absence is logged once and
/// nothing fails.
/// </summary>
public sealed class SessionStatusMonitor : IDisposable
{
    public const string Login = "org.freedesktop.login1";
    public const string LoginSession = "org.freedesktop.login1.Session";
    public const string ScreenSaver = "org.freedesktop.ScreenSaver";
    /// <summary>
    /// Serves as both the bus name and the interface name, as ScreenSaver does too.
    /// </summary>
    public const string UPower = "org.freedesktop.UPower";
    public const string UPowerPath = "/org/freedesktop/UPower";
    public const string Portal = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string PortalSettings = "org.freedesktop.portal.Settings";
    private const string Properties = "org.freedesktop.DBus.Properties";

    private readonly WallpaperHost _host;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Log _log;
    private readonly SessionStatusOptions _options;
    /// <summary>
    /// Filled without a lock: the Follow methods are awaited one after another, so their additions
    /// do not overlap.
    /// </summary>
    private readonly List<IDisposable> _watches = new();
    /// <summary>
    /// Guards the three screen flags, _reported and _reportedDark; the battery value is exchanged
    /// atomically instead.
    /// </summary>
    private readonly object _gate = new();
    private DBusConnection? _system;
    private DBusConnection? _session;
    private BusNameOwners? _systemOwners;
    private BusNameOwners? _sessionOwners;
    private bool _locked;
    private bool _saverActive;
    private bool _displayOff;
    private DpmsWatch? _dpms;
    private bool _haveBatteryFromUPower;
    /// <summary>
    /// Starts at the state the host is not told about: a first result of Unlocked equals it and is
    /// dropped.
    /// </summary>
    private ScreenState _reported = ScreenState.Unlocked;
    /// <summary>
    /// Null until the first answer, so that answer is reported even when it is light.
    /// </summary>
    private bool? _reportedDark;
    /// <summary>
    /// Starts as false, so a first reading of mains power is not reported.
    /// </summary>
    private bool _onBattery;

    public SessionStatusMonitor(WallpaperHost host, MainThreadDispatcher dispatcher, Log log, SessionStatusOptions? options = null)
    {
        _host = host;
        _dispatcher = dispatcher;
        _log = log;
        _options = options ?? new SessionStatusOptions();
    }

    /// <summary>The last known battery state.</summary>
    public bool OnBattery => Volatile.Read(ref _onBattery);

    /// <summary>Connects and reads the first values; never throws. Changes follow as they come.</summary>
    // The bus work runs on the pool, so no continuation of it lands in the frame loop's queue when a frame starts it.
    // The DPMS connection is opened here, on the caller's thread, as the other X connections are;
    // only its own thread uses it after that.
    public Task StartAsync()
    {
        if (_options.WatchDpms && _dpms is null)
        {
            _dpms = DpmsWatch.Start(_options.X11Display, SetDisplayOff, out var whyNot);
            if (_dpms is null) Note("SESSION STATUS : no DPMS (" + whyNot + "); the monitor counts as on");
        }
        return Task.Run(StartOnPoolAsync);
    }

    private async Task StartOnPoolAsync()
    {
        _system = await ConnectAsync(_options.SystemBusAddress ?? DBusAddress.System, "system").ConfigureAwait(false);
        _session = await ConnectAsync(_options.SessionBusAddress ?? DBusAddress.Session, "session").ConfigureAwait(false);
        if (_system is not null)
        {
            // The owners must be followed before any watch is added, because each watch checks its
            // senders against them.
            _systemOwners = await BusNameOwners.FollowAsync(_system, Login, UPower).ConfigureAwait(false);
            await FollowLoginAsync(_system).ConfigureAwait(false);
            await FollowUPowerAsync(_system).ConfigureAwait(false);
        }
        // Runs without a system bus as well. The folder is read once here and not polled; a UPower
        // signal that comes later still replaces the value.
        if (!_haveBatteryFromUPower) SetBattery(PowerSupplies.OnBattery(_options.PowerSupplyFolder));
        if (_session is not null)
        {
            _sessionOwners = await BusNameOwners.FollowAsync(_session, ScreenSaver, Portal).ConfigureAwait(false);
            await FollowScreenSaverAsync(_session).ConfigureAwait(false);
            await FollowColorSchemeAsync(_session).ConfigureAwait(false);
        }
    }

    private async Task<DBusConnection?> ConnectAsync(string? address, string which)
    {
        if (string.IsNullOrEmpty(address))
        {
            Note($"SESSION STATUS : no {which} bus address; the screen counts as unlocked and the desktop as light");
            return null;
        }
        // A socket that is not there is said as such; the socket layer's own word for it
        // ("Cannot assign requested address") names no bus.
        if (MissingSocket(address) is { } missing)
        {
            Note($"SESSION STATUS : no {which} bus (no socket at {missing}); the screen counts as unlocked and the desktop as light");
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return connection;
        }
        catch (Exception e)
        {
            connection.Dispose();
            Note($"SESSION STATUS : no {which} bus ({e.Message}); the screen counts as unlocked and the desktop as light");
            return null;
        }
    }

    /// <summary>The socket path of a "unix:path=" address when no file is there, else null (other transports are left to the library).</summary>
    internal static string? MissingSocket(string address)
    {
        var first = address.Split(';', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        if (!first.StartsWith("unix:", StringComparison.Ordinal)) return null;
        foreach (var pair in first["unix:".Length..].Split(','))
        {
            if (!pair.StartsWith("path=", StringComparison.Ordinal)) continue;
            var path = Uri.UnescapeDataString(pair["path=".Length..]);
            return File.Exists(path) || Directory.Exists(path) ? null : path;
        }
        return null;
    }

    private async Task FollowLoginAsync(DBusConnection bus)
    {
        try
        {
            // When the path has to be asked for and the login manager refuses, the exception skips
            // the watches below and the lock flag stays false.
            var path = _options.LoginSessionPath ?? await SessionPathAsync(bus).ConfigureAwait(false);
            var owners = _systemOwners!;
            // Lock and Unlock carry nothing to read, so the reader returns a constant and the
            // signal's arrival is the news.
            _watches.Add(await WatchAsync(bus, owners, Login, path, LoginSession, "Lock", static (ref Reader _) => true, _ => SetLocked(true)).ConfigureAwait(false));
            _watches.Add(await WatchAsync(bus, owners, Login, path, LoginSession, "Unlock", static (ref Reader _) => true, _ => SetLocked(false)).ConfigureAwait(false));
            _watches.Add(await WatchPropertyAsync(bus, owners, Login, path, LoginSession, "LockedHint", v => SetLocked(v.GetBool())).ConfigureAwait(false));
            // Read after the watches are in place, to catch a session that was locked before this
            // started. A null answer leaves the flag as it is.
            if (await GetPropertyAsync(bus, Login, path, LoginSession, "LockedHint").ConfigureAwait(false) is { } hint) SetLocked(hint.GetBool());
        }
        catch (Exception e)
        {
            Note("SESSION STATUS : no login manager (" + e.Message + "); the screen counts as unlocked");
        }
    }

    private async Task FollowUPowerAsync(DBusConnection bus)
    {
        try
        {
            _watches.Add(await WatchPropertyAsync(bus, _systemOwners!, UPower, UPowerPath, UPower, "OnBattery", v =>
            {
                _haveBatteryFromUPower = true;
                SetBattery(v.GetBool());
            }).ConfigureAwait(false));
            if (await GetPropertyAsync(bus, UPower, UPowerPath, UPower, "OnBattery").ConfigureAwait(false) is { } onBattery)
            {
                _haveBatteryFromUPower = true;
                SetBattery(onBattery.GetBool());
            }
            else if (!_haveBatteryFromUPower)
            {
                // Nobody owns the name (or it has no such property): its signals would still count, should it start.
                Note("SESSION STATUS : no UPower on the system bus; the battery is read from " + _options.PowerSupplyFolder);
            }
        }
        catch (Exception e)
        {
            Note("SESSION STATUS : no UPower (" + e.Message + "); the battery is read from " + _options.PowerSupplyFolder);
        }
    }

    private async Task FollowScreenSaverAsync(DBusConnection bus)
    {
        try
        {
            // No current value is asked for: the saver counts as inactive until its first
            // ActiveChanged signal.
            _watches.Add(await WatchAsync(bus, _sessionOwners!, ScreenSaver, "/org/freedesktop/ScreenSaver", ScreenSaver, "ActiveChanged",
                static (ref Reader r) => r.ReadBool(), SetSaver).ConfigureAwait(false));
        }
        catch (Exception e)
        {
            Note("SESSION STATUS : no screen saver (" + e.Message + ")");
        }
    }

    private async Task FollowColorSchemeAsync(DBusConnection bus)
    {
        try
        {
            // The tuple's reads run left to right and must keep the order of the signal's body:
            // namespace, key, value.
            _watches.Add(await WatchAsync(bus, _sessionOwners!, Portal, PortalPath, PortalSettings, "SettingChanged",
                static (ref Reader r) => (ns: r.ReadString(), key: r.ReadString(), value: r.ReadVariantValue()),
                s =>
                {
                    // The portal sends this signal for other settings too; those are ignored.
                    if (s.ns == "org.freedesktop.appearance" && s.key == "color-scheme") SetDark(Unwrap(s.value));
                }).ConfigureAwait(false));

            var value = await bus.CallMethodAsync(Call(bus, Portal, PortalPath, PortalSettings, "Read", "org.freedesktop.appearance", "color-scheme"),
                static (m, _) => m.GetBodyReader().ReadVariantValue(), null).ConfigureAwait(false);
            SetDark(Unwrap(value));
        }
        catch (Exception e)
        {
            Note("SESSION STATUS : no desktop portal colour scheme (" + e.Message + "); the desktop counts as light");
        }
    }

    // The portal's Read answers a variant inside a variant; 1 is "prefer dark".
    private static bool Unwrap(VariantValue value)
    {
        while (value.Type == VariantValueType.Variant) value = value.GetVariantValue();
        // Any other number or type counts as light: a UInt32 of 1 gives true, while 0, 2 or a
        // string gives false.
        return value.Type == VariantValueType.UInt32 && value.GetUInt32() == 1;
    }

    private static async Task<string> SessionPathAsync(DBusConnection bus)
    {
        MessageBuffer call;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Login, "/org/freedesktop/login1", "org.freedesktop.login1.Manager", "GetSessionByPID", "u", MessageFlags.None);
            writer.WriteUInt32((uint)Environment.ProcessId);
            call = writer.CreateMessage();
        }
        return await bus.CallMethodAsync(call, static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the value with its variant wrapping removed, or null when the bus answers with an
    /// error. Other failures, such as a lost connection, go on to the calling Follow method, which
    /// logs them.
    /// </summary>
    private static async Task<VariantValue?> GetPropertyAsync(DBusConnection bus, string destination, string path, string iface, string name)
    {
        try
        {
            var value = await bus.CallMethodAsync(Call(bus, destination, path, Properties, "Get", iface, name), static (m, _) => m.GetBodyReader().ReadVariantValue(), null).ConfigureAwait(false);
            while (value.Type == VariantValueType.Variant) value = value.GetVariantValue();
            return value;
        }
        catch (DBusErrorReplyException)
        {
            // Nobody owns the name yet, or it does not offer the property: the signals still count.
            return null;
        }
    }

    /// <summary>
    /// Builds a call with two string arguments, the shape that both the properties interface's Get
    /// and the portal's Read take.
    /// </summary>
    private static MessageBuffer Call(DBusConnection bus, string destination, string path, string iface, string member, string first, string second)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination, path, iface, member, "ss", MessageFlags.None);
        writer.WriteString(first);
        writer.WriteString(second);
        return writer.CreateMessage();
    }

    /// <summary>
    /// Needed because the reader is passed by reference, which Func cannot express.
    /// </summary>
    private delegate T BodyReader<T>(ref Reader reader);

    // Watched without a sender in the match (the library would end the watch at each change of
    // owner); the sender is checked against the name's current owner instead.
    private static ValueTask<IDisposable> WatchAsync<T>(DBusConnection bus, BusNameOwners owners, string name, string path, string iface, string member,
        BodyReader<T> read, Action<T> handle) =>
        bus.WatchSignalAsync(null, path, iface, member,
            (m, _) =>
            {
                // A signal from any other sender is marked false before its body is read, and the
                // handler below drops it.
                if (!owners.IsFrom(m, name)) return (false, default(T)!);
                var r = m.GetBodyReader();
                return (true, read(ref r));
            },
            n =>
            {
                // Notifications without a value are skipped as well as those marked false above.
                if (n.HasValue && n.Value.Item1) handle(n.Value.Item2);
            }, ObserverFlags.None, false, null);

    private static ValueTask<IDisposable> WatchPropertyAsync(DBusConnection bus, BusNameOwners owners, string name, string path, string iface, string property, Action<VariantValue> changed) =>
        WatchAsync(bus, owners, name, path, Properties, "PropertiesChanged",
            (ref Reader r) =>
            {
                // The body starts with the interface whose properties changed, followed by the
                // changed values. One signal covers every interface on the path, so another
                // interface, or a change that lacks this property, yields null and is ignored.
                if (r.ReadString() != iface) return (VariantValue?)null;
                return r.ReadDictionaryOfStringToVariantValue().TryGetValue(property, out var v) ? v : (VariantValue?)null;
            },
            v =>
            {
                // The handlers call GetBool without a check of their own, so values of other types
                // must stop here.
                if (v is { } value && value.Type == VariantValueType.Bool) changed(value);
            });

    private void SetLocked(bool locked)
    {
        lock (_gate) _locked = locked;
        Report();
    }

    private void SetSaver(bool active)
    {
        lock (_gate) _saverActive = active;
        Report();
    }

    private void SetDisplayOff(bool off)
    {
        lock (_gate) _displayOff = off;
        Report();
    }

    /// <summary>
    /// Merges the three flags and tells the host only when the result differs from the last one.
    /// For example, a lock gives LockedAndOn; the display going dark gives LockedAndOff; an unlock
    /// while it is still dark gives LockedAndOff again, so the host hears nothing until the display
    /// is back on.
    /// </summary>
    private void Report()
    {
        ScreenState state;
        lock (_gate)
        {
            state = ScreenStateRule.From(_locked, _saverActive, _displayOff);
            if (state == _reported) return;
            _reported = state;
        }
        // Called outside the lock, so host code does not run while _gate is held.
        _host.ReportScreenStatus(state);
    }

    private void SetDark(bool dark)
    {
        lock (_gate)
        {
            if (_reportedDark == dark) return;
            _reportedDark = dark;
        }
        _host.ReportDarkMode(dark);
    }

    private void SetBattery(bool onBattery)
    {
        // The exchange stores the new value and returns the old one in a single step, so of two
        // equal readings in a row only the first can reach the host.
        if (Interlocked.Exchange(ref _onBattery, onBattery) == onBattery) return;
        _host.ReportOnBattery(onBattery);
    }

    /// <summary>
    /// Posted because the callers are mostly on pool threads, while the log is written wherever the
    /// dispatcher runs its queue.
    /// </summary>
    private void Note(string line) => _dispatcher.Post(() => _log.Info(line));

    /// <summary>
    /// Releases in reverse order of dependence: the watches first, then the owner tracking they
    /// consult, then the connections beneath both. Whatever was not opened is null and skipped.
    /// </summary>
    public void Dispose()
    {
        _dpms?.Dispose();
        foreach (var w in _watches) w.Dispose();
        _watches.Clear();
        _systemOwners?.Dispose();
        _sessionOwners?.Dispose();
        _system?.Dispose();
        _session?.Dispose();
    }
}
