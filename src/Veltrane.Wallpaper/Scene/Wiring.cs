using Veltrane.Engine;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings.Actions;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.Scene;

/// <summary>
/// One area's connections as a table, a row a variable or event: the operation its changes call and,
/// for a tracked variable, whether it is stored by name and how it is loaded. Stored rows are read
/// back in row order each time the host object becomes enabled, which for an object active from the
/// start is once, while the scene loads. After the first of those loads every tracked row's operation
/// is connected and run once with the present value, so the first frame shows what was stored even
/// where the load changed nothing; a row added later is connected and run at once.
/// </summary>
public sealed class Wiring
{
    private readonly Platform _platform;
    private readonly SceneObject _host;
    private readonly List<IRow> _rows = new();
    private bool _hooked;
    private bool _connected;

    public Wiring(Platform platform, SceneObject host)
    {
        _platform = platform;
        _host = host;
    }

    public Wiring Row<T>(TrackedVariable<T> variable, Action<T>? operation, Stored stored = Stored.No)
    {
        var row = new TrackedRow<T>(variable, operation, stored);
        if (stored != Stored.No)
        {
            var kind = StoredKind.Of<T>();
            var prefs = _platform.Prefs;
            var log = _platform.Log;
            variable.Changed.Register(value => kind.Write(prefs, log, variable.Name, value, debug: false));
        }
        _rows.Add(row);
        if (_connected) row.Connect();
        else Hook();
        return this;
    }

    /// <summary>A stored variable whose changes call nothing here.</summary>
    public Wiring Row<T>(TrackedVariable<T> variable, Stored stored) => Row(variable, null, stored);

    /// <summary>A shared variable: its listener only (the settings component loads and stores these).</summary>
    public Wiring Row<T>(SharedVariable<T> variable, Action<T> operation)
    {
        variable.AddListener(operation);
        return this;
    }

    public Wiring Row(SharedEvent e, Action operation)
    {
        e.AddListener(operation);
        return this;
    }

    public Wiring Row<T>(SharedEvent<T> e, Action<T> operation)
    {
        e.AddListener(operation);
        return this;
    }

    // One hook for the whole table, placed among the host's components where the first tracked row is
    // written: components enable in order, so what comes before it sees the values as they were built.
    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        var enabled = new TrackedEvent("load " + _host.Name);
        enabled.Register(OnHostEnabled);
        _host.AddComponent(new OnEnableListHook { _eventList = { enabled } });
    }

    private void OnHostEnabled()
    {
        // By index: an operation may add a row.
        for (var i = 0; i < _rows.Count; i++) _rows[i].Load(_platform);
        if (_connected) return;
        _connected = true;
        for (var i = 0; i < _rows.Count; i++) _rows[i].Connect();
    }

    private interface IRow
    {
        void Load(Platform platform);

        void Connect();
    }

    private sealed class TrackedRow<T>(TrackedVariable<T> variable, Action<T>? operation, Stored stored) : IRow
    {
        public void Load(Platform platform)
        {
            if (stored == Stored.No) return;
            variable.Set(StoredKind.Of<T>().Read(platform.Prefs, variable), force: stored == Stored.LoadForced);
        }

        public void Connect()
        {
            if (operation is not null) variable.ConnectAndApply(operation);
        }
    }
}
