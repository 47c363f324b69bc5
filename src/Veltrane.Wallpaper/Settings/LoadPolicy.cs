namespace Veltrane.Wallpaper.Settings;

/// <summary>How a stored setting is read back when the scene starts.</summary>
public enum LoadPolicy
{
    /// <summary>
    /// At the first frame, by <see cref="AppSettings.Init"/>, with the silent set: nobody hears it, and
    /// the look controller then applies the display settings together.
    /// </summary>
    Silent,

    /// <summary>While the scene loads, with the normal set: listeners hear a value that differs.</summary>
    Notifying,

    /// <summary>While the scene loads, with a forced set: listeners hear it even when it is unchanged.</summary>
    Forced,
}
