namespace Veltrane.Wallpaper.Settings;

/// <summary>Which reset returns a stored setting to its default.</summary>
public enum ResetGroup
{
    /// <summary>No reset touches it.</summary>
    None,

    /// <summary>The display settings (<see cref="AppSettings.ResetSettings"/>); "Reset all settings" resets every group.</summary>
    Display,

    /// <summary>"Reset colours": the six face colours.</summary>
    Colours,

    /// <summary>"Reset background".</summary>
    Background,
}
