using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings.Actions;

namespace Veltrane.Wallpaper.Settings;

/// <summary>
/// A stored setting: its variable (either kind), key, load policy, the operation its changes call, its
/// reset group and the window that shows it. A silent row is stored by its save (<see cref="Save"/>:
/// the listeners first, then the store, as the display settings are); every other row is stored on each
/// change of its variable that no load made.
/// </summary>
public sealed class SettingRow<T> : SettingRow
{
    private const string FollowLine = "FOLLOW STORE name:{0} c:{1}";

    private readonly SettingsTable _table;
    private readonly StoredKind<T> _kind = StoredKind.Of<T>();
    private readonly Func<T> _default;
    private readonly Func<T, T>? _clean;
    private readonly Action<T>? _operation;
    private T _read = default!;
    private bool _differs;
    private bool _loading;

    internal SettingRow(SettingsTable table, IVariable<T> variable, string key, LoadPolicy load, Action<T>? operation,
        ResetGroup reset, string? window, Func<T>? fallback, Func<T, T>? clean, bool counter)
        : base(key, load, reset, window, counter)
    {
        _table = table;
        Variable = variable;
        _operation = operation;
        _default = fallback ?? (() => variable.InitialValue);
        _clean = clean;
        if (load == LoadPolicy.Silent)
        {
            // Applied by the look controller after the silent load, so heard from the start.
            if (operation is not null) variable.AddListener(operation);
        }
        else
        {
            variable.AddListener(value =>
            {
                if (!_loading) Store(value);
            });
        }
    }

    public IVariable<T> Variable { get; }

    /// <summary>The value when nothing is stored, and what a reset returns to.</summary>
    public T Default => _default();

    public override object? BoxedValue => Variable.Value;

    public override object? BoxedDefault => Default;

    /// <summary>A user's choice: set with the normal set, so its listeners hear it, and stored.</summary>
    public void Save(T value)
    {
        Variable.Set(value, force: false);
        // Other rows are stored by their change listener.
        if (Load == LoadPolicy.Silent) Store(value);
    }

    /// <summary>Writes <paramref name="value"/> under the key; the variable is not changed.</summary>
    public void Store(T value) => _table.Write(_kind, Key, value);

    /// <summary>Writes the variable's present value under the key.</summary>
    public void Store() => Store(Variable.Value);

    internal override bool Read()
    {
        var stored = _kind.Read(_table.Prefs, Key, Default);
        _read = _clean is null ? stored : _clean(stored);
        _differs = !EqualityComparer<T>.Default.Equals(_read, Variable.Value);
        return _differs;
    }

    internal override void Apply(bool following, bool logChange)
    {
        if (logChange && _differs) _table.Log.Info(LogText.Line(FollowLine, Key, LogText.Of(_read)));
        _loading = true;
        try
        {
            if (Load == LoadPolicy.Forced) Variable.Set(_read, force: true);
            else if (Load == LoadPolicy.Silent && !following) Variable.SetSilently(_read);
            // Only a change: a shared variable's set would notify for an equal value too.
            else if (_differs) Variable.Set(_read, force: false);
        }
        finally
        {
            _loading = false;
        }
    }

    internal override void Connect()
    {
        if (_operation is null || Load == LoadPolicy.Silent) return;
        Variable.AddListener(_operation);
        _operation(Variable.Value);
    }

    internal override void ResetToDefault(bool forced = false)
    {
        var unchanged = EqualityComparer<T>.Default.Equals(Variable.Value, Default);
        if (Counter) Store(Default);
        else if (forced) Variable.Set(Default, force: true);
        else Save(Default);
        // An equal set stores nothing, and the entry may hold what another process saved since.
        if (unchanged && !forced && !Counter && Load != LoadPolicy.Silent) Store(Default);
    }

    public override string ToString() => $"{Key} ({Load}, reset {ResetGroup}, window {Window ?? "none"})";
}
