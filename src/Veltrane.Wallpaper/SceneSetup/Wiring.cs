using Veltrane.Engine;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings.Actions;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// One area's connections as a table, a row a variable or event: the operation its changes call and,
/// for a tracked variable, whether it is stored by name and how it is loaded. Stored rows are read
/// back in row order each time the host object becomes enabled, which for an object active from the
/// start is once, while the scene loads. After the first of those loads every tracked row's operation
/// is connected and run once with the present value, so the first frame shows what was stored even
/// where the load changed nothing; a row added later is connected and run at once. A variable set by
/// a load is not written back: the store already holds that value, and may by then hold a newer one
/// from another process.
/// </summary>
public sealed class Wiring
{
    private readonly Platform _platform;
    private readonly SceneObject _host;
    private readonly List<IRow> _rows = new();
    private bool _hooked;
    private bool _connected;
    private Action? _beforeReload;

    public Wiring(Platform platform, SceneObject host)
    {
        _platform = platform;
        _host = host;
        StoreFollow.Of(platform).Add(this);
    }

    public Wiring Row<T>(TrackedVariable<T> variable, Action<T>? operation, Stored stored = Stored.No)
    {
        var row = new TrackedRow<T>(_platform, variable, operation, stored);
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

    /// <summary>
    /// Runs <paramref name="step"/> before a re-read of the store sets the rows that another process
    /// changed, for a table whose operations only add to what earlier values did.
    /// </summary>
    public Wiring BeforeReload(Action step)
    {
        _beforeReload += step;
        return this;
    }

    /// <summary>
    /// Reads every stored row again and, when any differs from its variable, sets them all as the
    /// first load did, each change logged. Nothing runs when the store holds what is shown.
    /// </summary>
    internal void Reload()
    {
        var differs = false;
        for (var i = 0; i < _rows.Count; i++) differs |= _rows[i].Read();
        if (!differs) return;
        _beforeReload?.Invoke();
        for (var i = 0; i < _rows.Count; i++) _rows[i].Apply(logChange: true);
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
        for (var i = 0; i < _rows.Count; i++)
        {
            _rows[i].Read();
            _rows[i].Apply(logChange: false);
        }
        if (_connected) return;
        _connected = true;
        for (var i = 0; i < _rows.Count; i++) _rows[i].Connect();
    }

    private interface IRow
    {
        /// <summary>Reads the stored value; true when it differs from the variable's.</summary>
        bool Read();

        /// <summary>Sets the value last read.</summary>
        void Apply(bool logChange);

        void Connect();
    }

    private sealed class TrackedRow<T> : IRow
    {
        private const string ChangeLine = "FOLLOW STORE name:{0} c:{1}";

        private readonly Platform _platform;
        private readonly TrackedVariable<T> _variable;
        private readonly Action<T>? _operation;
        private readonly Stored _stored;
        private T _read = default!;
        private bool _applying;

        public TrackedRow(Platform platform, TrackedVariable<T> variable, Action<T>? operation, Stored stored)
        {
            _platform = platform;
            _variable = variable;
            _operation = operation;
            _stored = stored;
            if (stored == Stored.No) return;
            var kind = StoredKind.Of<T>();
            variable.Changed.Register(value =>
            {
                if (!_applying) kind.Write(platform.Prefs, platform.Log, variable.Name, value, debug: false);
            });
        }

        public bool Read()
        {
            if (_stored == Stored.No) return false;
            _read = StoredKind.Of<T>().Read(_platform.Prefs, _variable);
            return !EqualityComparer<T>.Default.Equals(_read, _variable.Value);
        }

        public void Apply(bool logChange)
        {
            if (_stored == Stored.No) return;
            if (logChange && !EqualityComparer<T>.Default.Equals(_read, _variable.Value))
                _platform.Log.Info(LogText.Line(ChangeLine, _variable.Name, LogText.Of(_read)));
            _applying = true;
            try
            {
                _variable.Set(_read, force: _stored == Stored.LoadForced);
            }
            finally
            {
                _applying = false;
            }
        }

        public void Connect()
        {
            if (_operation is not null) _variable.ConnectAndApply(_operation);
        }
    }
}
