namespace Veltrane.Wallpaper.Motion;

/// <summary>How particles follow their curve.</summary>
public enum FollowMode
{
    /// <summary>Each particle keeps its own offset and moves by the change of its curve point.</summary>
    Relaxed = 0,

    /// <summary>Each particle sits on the curve at the point of its age.</summary>
    Strict = 1,
}
