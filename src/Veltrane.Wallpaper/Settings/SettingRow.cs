namespace Veltrane.Wallpaper.Settings;

/// <summary>One stored setting of the <see cref="SettingsTable"/>, whatever its value kind.</summary>
public abstract class SettingRow
{
    private protected SettingRow(string key, LoadPolicy load, ResetGroup reset, string? window, bool counter)
    {
        Key = key;
        Load = load;
        ResetGroup = reset;
        Window = window;
        Counter = counter;
    }

    /// <summary>The store's key, to which the store adds the kind's suffix.</summary>
    public string Key { get; }

    public LoadPolicy Load { get; }

    public ResetGroup ResetGroup { get; }

    /// <summary>The settings window that shows it and reads it back each time it opens; none for a setting no window shows.</summary>
    public string? Window { get; }

    /// <summary>
    /// A count the program keeps rather than a choice: a reset stores its default and leaves the
    /// variable as it is for the rest of the run.
    /// </summary>
    public bool Counter { get; }

    /// <summary>The variable's value, boxed.</summary>
    public abstract object? BoxedValue { get; }

    /// <summary>The value when nothing is stored and what a reset returns to, boxed.</summary>
    public abstract object? BoxedDefault { get; }

    /// <summary>Reads the entry (the default when there is none); true when it differs from the variable.</summary>
    internal abstract bool Read();

    /// <summary>
    /// Sets the value last read, by the load policy: at start-up a silent row silently; when following
    /// the store every differing row with its normal set, so it is applied as a save here would; a
    /// forced row always forced. What a load sets is not written back.
    /// </summary>
    internal abstract void Apply(bool following, bool logChange);

    /// <summary>Connects the operation of a row loaded while the scene loads and runs it once with the present value.</summary>
    internal abstract void Connect();

    /// <summary>Back to the default, saved (a counter: only its entry); <paramref name="forced"/> notifies even when it is the value already.</summary>
    internal abstract void ResetToDefault(bool forced = false);
}
