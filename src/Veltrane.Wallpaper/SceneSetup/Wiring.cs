using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// One area's connections as a table, a row an event or a shared variable: the operation it calls.
/// Stored settings are rows of the settings table instead (<see cref="Settings.SettingsTable"/>).
/// </summary>
public sealed class Wiring
{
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
}
