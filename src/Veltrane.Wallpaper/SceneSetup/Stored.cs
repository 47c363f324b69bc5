namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>Whether a wired variable is kept in the store under its name, and how it is read back.</summary>
public enum Stored
{
    /// <summary>Not kept.</summary>
    No,

    /// <summary>Every change is stored; the load sets the stored value, so listeners hear it only when it differs.</summary>
    Load,

    /// <summary>Every change is stored; the load sets the stored value forced, so listeners hear it even when it is unchanged.</summary>
    LoadForced,
}
