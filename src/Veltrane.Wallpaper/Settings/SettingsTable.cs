using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings.Actions;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.Settings;

/// <summary>
/// Every stored setting, a row each, and everything done with them as a walk over the rows: the
/// start-up load (<see cref="LoadWhenEnabled"/>, <see cref="LoadSilent"/>), saving, following what
/// another process stored (<see cref="Follow"/>), a window's load when it opens and the resets
/// (<see cref="Reset"/>). Adding a setting is one row here and one control in its window.
/// </summary>
/// <remarks>
/// The rows loaded while the scene loads have their operations connected after that first load and run
/// once with the present value, so the first frame shows what was stored even where the load changed
/// nothing; a row added later is connected at once. Every write goes through <see cref="Write"/>.
/// </remarks>
public sealed class SettingsTable
{
    private readonly Platform _platform;
    private readonly List<SettingRow> _rows = new();
    private readonly Dictionary<object, SettingRow> _byVariable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ResetGroup, Action> _afterReset = new();
    private Action? _beforeForced;
    private bool _hooked;
    private bool _connected;

    public SettingsTable(Platform platform) => _platform = platform;

    public IReadOnlyList<SettingRow> Rows => _rows;

    internal KeyValueStore Prefs => _platform.Prefs;

    internal Log Log => _platform.Log;

    /// <summary>
    /// Adds a row. The key is the variable's name unless given, the default its initial value unless
    /// given; <paramref name="clean"/> mends a value as it is read back.
    /// </summary>
    public SettingRow<T> Row<T>(IVariable<T> variable, LoadPolicy load = LoadPolicy.Notifying, Action<T>? operation = null,
        ResetGroup reset = ResetGroup.None, string? window = null, string? key = null, Func<T>? fallback = null,
        Func<T, T>? clean = null, bool counter = false)
    {
        if (_byVariable.ContainsKey(variable)) throw new InvalidOperationException($"The variable {variable.Name} has a row already.");
        var row = new SettingRow<T>(this, variable, key ?? variable.Name, load, operation, reset, window, fallback, clean, counter);
        _rows.Add(row);
        _byVariable.Add(variable, row);
        if (_connected) row.Connect();
        return row;
    }

    /// <summary>The row of <paramref name="variable"/>.</summary>
    public SettingRow<T> Of<T>(IVariable<T> variable) =>
        _byVariable.TryGetValue(variable, out var row) ? (SettingRow<T>)row
        : throw new InvalidOperationException($"The variable {variable.Name} has no row in the settings table.");

    /// <summary>
    /// Runs <paramref name="step"/> before a re-read sets the forced rows again, for rows whose
    /// operations only add to what earlier values did (switching a deformer on leaves the others).
    /// </summary>
    public void BeforeForcedFollow(Action step) => _beforeForced += step;

    /// <summary>Runs <paramref name="step"/> after every reset of <paramref name="group"/>.</summary>
    public void AfterReset(ResetGroup group, Action step) =>
        _afterReset[group] = _afterReset.TryGetValue(group, out var steps) ? steps + step : step;

    /// <summary>
    /// Reads the rows that are not silent back each time <paramref name="host"/> becomes enabled
    /// (once, for an object active from the start). Components enable in order, so the hook goes
    /// where the values should be in force: what comes before it sees them as they were built.
    /// </summary>
    public void LoadWhenEnabled(SceneObject host)
    {
        if (_hooked) throw new InvalidOperationException("The settings table is loaded by one object.");
        _hooked = true;
        var enabled = new TrackedEvent("load settings");
        enabled.Register(OnHostEnabled);
        host.AddComponent(new OnEnableListHook { _eventList = { enabled } });
    }

    /// <summary>Reads every silent row back without notifying anybody.</summary>
    public void LoadSilent()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            if (_rows[i].Load != LoadPolicy.Silent) continue;
            _rows[i].Read();
            _rows[i].Apply(following: false, logChange: false);
        }
    }

    /// <summary>
    /// Reads every row (only <paramref name="window"/>'s, when given) again and applies what differs
    /// from its variable as a save here would have, each change logged when asked. When a forced row
    /// differs, every forced row is set again after the <see cref="BeforeForcedFollow"/> steps.
    /// Nothing runs when the store holds what is shown, and nothing read is written back.
    /// </summary>
    public void Follow(string? window = null, bool log = true)
    {
        var forced = false;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            if (window is not null && row.Window != window) continue;
            if (row.Read() && row.Load == LoadPolicy.Forced) forced = true;
        }
        if (forced)
        {
            _beforeForced?.Invoke();
            for (var i = 0; i < _rows.Count; i++)
            {
                var row = _rows[i];
                if (row.Load != LoadPolicy.Forced) continue;
                if (window is not null && row.Window != window) row.Read();
                row.Apply(following: true, logChange: log);
            }
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            if (row.Load == LoadPolicy.Forced || (window is not null && row.Window != window)) continue;
            row.Apply(following: true, logChange: log);
        }
    }

    /// <summary>
    /// Every row of <paramref name="group"/> back to its default, in row order, saved in one
    /// transaction; then the group's steps. False when the store could not take the defaults: they
    /// hold for this run.
    /// </summary>
    public bool Reset(ResetGroup group)
    {
        if (group == ResetGroup.None) return true;
        var saved = _platform.Prefs.Store.WriteTogether(() =>
        {
            for (var i = 0; i < _rows.Count; i++)
                if (_rows[i].ResetGroup == group) _rows[i].ResetToDefault();
        });
        if (_afterReset.TryGetValue(group, out var steps)) steps();
        return saved;
    }

    /// <summary>
    /// Every row back to its default, whatever its group, in one transaction: the
    /// <see cref="BeforeForcedFollow"/> steps first and the forced rows set again with a forced set (so
    /// exactly the default deformers are on), then every group's reset steps. False when the store could
    /// not take the defaults: they hold for this run.
    /// </summary>
    public bool ResetAll()
    {
        var saved = _platform.Prefs.Store.WriteTogether(() =>
        {
            _beforeForced?.Invoke();
            for (var i = 0; i < _rows.Count; i++) _rows[i].ResetToDefault(forced: _rows[i].Load == LoadPolicy.Forced);
        });
        foreach (var steps in _afterReset.Values) steps();
        return saved;
    }

    /// <summary>The one way a setting reaches the store.</summary>
    internal void Write<T>(StoredKind<T> kind, string key, T value) => kind.Write(_platform.Prefs, _platform.Log, key, value, debug: false);

    private void OnHostEnabled()
    {
        // By index: an operation may add a row.
        for (var i = 0; i < _rows.Count; i++)
        {
            if (_rows[i].Load == LoadPolicy.Silent) continue;
            _rows[i].Read();
            _rows[i].Apply(following: false, logChange: false);
        }
        if (_connected) return;
        _connected = true;
        for (var i = 0; i < _rows.Count; i++) _rows[i].Connect();
    }
}
