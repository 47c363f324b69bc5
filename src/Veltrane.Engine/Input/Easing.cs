namespace Veltrane.Engine.Input;

/// <summary>Easing curves: each maps a progress from 0 to 1 onto an eased fraction, 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    public static float Linear(float p) => p;

    /// <summary>Fast at first, slow at the end: (p − 1)³ + 1.</summary>
    public static float CubicEaseOut(float p)
    {
        var q = p - 1f;
        return q * q * q + 1f;
    }

    /// <summary>Slow at both ends, fastest at half-way: 4p³ below a half, 4(p − 1)³ + 1 above.</summary>
    public static float CubicEaseInOut(float p)
    {
        if (p < 0.5f) return 4f * p * p * p;
        var q = p - 1f;
        return 4f * q * q * q + 1f;
    }
}
