namespace Veltrane.Wallpaper.Look;

/// <summary>A part of the screen as shares of its width and height (0 … 1, y up from the bottom).</summary>
public readonly record struct ScreenRegion(float Left, float Bottom, float Right, float Top)
{
    public static readonly ScreenRegion Whole = new(0f, 0f, 1f, 1f);

    public float Width => Right - Left;

    public float Height => Top - Bottom;

    public static ScreenRegion Lerp(ScreenRegion a, ScreenRegion b, float t) => new(
        a.Left + (b.Left - a.Left) * t, a.Bottom + (b.Bottom - a.Bottom) * t,
        a.Right + (b.Right - a.Right) * t, a.Top + (b.Top - a.Top) * t);

    /// <summary>Inside the screen and at least <paramref name="least"/> of it each way; the whole screen for anything not finite.</summary>
    public ScreenRegion Held(float least)
    {
        if (!float.IsFinite(Left + Bottom + Right + Top)) return Whole;
        var left = Math.Clamp(Left, 0f, 1f - least);
        var bottom = Math.Clamp(Bottom, 0f, 1f - least);
        return new ScreenRegion(left, bottom, Math.Clamp(Right, left + least, 1f), Math.Clamp(Top, bottom + least, 1f));
    }
}
