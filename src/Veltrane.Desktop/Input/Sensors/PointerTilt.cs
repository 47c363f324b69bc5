using System.Numerics;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>
/// The pointer's place on the screen as the tilt of a virtual device without a gyroscope: −1 to 1
/// across the screen each way, zero at the centre. The tilt eases towards the pointer with a fixed
/// time constant, so it is the same after the same time at any frame rate.
/// </summary>
public sealed class PointerTilt
{
    /// <summary>Seconds for the tilt to close all but 37 % of the way to the pointer.</summary>
    public const float TimeConstant = 0.12f;

    /// <summary>Where the tilt is now: x from −1 (left edge) to 1 (right edge), y from −1 (bottom) to 1 (top).</summary>
    public Vector2 Tilt { get; private set; }

    public bool Started { get; private set; }

    /// <summary>Moves the tilt towards the pointer at <paramref name="pointer"/> on a screen of <paramref name="size"/>.</summary>
    public void Step(Vector2 pointer, Vector2 size, float deltaTime)
    {
        var target = Target(pointer, size);
        if (!Started)
        {
            Tilt = target;
            Started = true;
        }
        else if (deltaTime > 0f)
        {
            Tilt += (target - Tilt) * (1f - MathF.Exp(-deltaTime / TimeConstant));
        }
    }

    /// <summary>The pointer as −1 to 1 across the screen's pixels, up positive; the centre is zero.</summary>
    public static Vector2 Target(Vector2 pointer, Vector2 size)
    {
        // A pointer stops on the last pixel, one short of the size: that pixel is the edge.
        var half = Vector2.Max((size - Vector2.One) * 0.5f, Vector2.One);
        var x = (pointer.X - half.X) / half.X;
        var y = (half.Y - pointer.Y) / half.Y;
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }
}
