using System.Numerics;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>
/// The pointer's place on the screen as the tilt of a virtual device without a gyroscope. The tilt
/// eases towards the pointer with a fixed time constant, so it is the same after the same time at
/// any frame rate. It is reported as the acceleration that makes the camera's accelerometer path
/// (which scales a reading by frame time × speed × 90 and levels at −20 degrees of pitch) show a
/// level view at the centre and the limits of its pitch and yaw ranges at the edges, at the default
/// speed; the frame time is divided out so the view does not change with the frame rate.
/// </summary>
public sealed class PointerTilt
{
    /// <summary>Seconds for the tilt to close all but 37 % of the way to the pointer.</summary>
    public const float TimeConstant = 0.12f;

    /// <summary>Degrees at the screen's left and right edges, and at its top and bottom edges.</summary>
    public const float YawLimit = 15f;
    public const float PitchLimit = 12f;

    /// <summary>Camera speed the readings are made for (the default gyroscope speed).</summary>
    public const float Speed = 18f;

    /// <summary>The pitch, in degrees, that the camera's accelerometer path takes for a reading of zero.</summary>
    public const float LevelOffset = -20f;

    /// <summary>Largest acceleration reported, in g: below the shake detector's threshold, so leaning never shakes.</summary>
    public const float MaxAcceleration = 2.4f;

    private const float ReferenceFrameTime = 1f / 60f;

    /// <summary>Where the tilt is now: x from −1 (left edge) to 1 (right edge), y from −1 (bottom) to 1 (top).</summary>
    public Vector2 Tilt { get; private set; }

    public bool Started { get; private set; }

    /// <summary>Moves the tilt towards the pointer at <paramref name="pointer"/> on a screen of <paramref name="size"/> and returns the reading.</summary>
    public Vector3 Step(Vector2 pointer, Vector2 size, float deltaTime)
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
        return Reading(Tilt, deltaTime);
    }

    /// <summary>The pointer as −1 to 1 across the screen, up positive; the centre is zero.</summary>
    public static Vector2 Target(Vector2 pointer, Vector2 size)
    {
        var half = Vector2.Max(size * 0.5f, Vector2.One);
        var x = (pointer.X - half.X) / half.X;
        var y = (half.Y - pointer.Y) / half.Y;
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    /// <summary>The acceleration that shows <paramref name="tilt"/> in a frame of <paramref name="deltaTime"/> seconds.</summary>
    public static Vector3 Reading(Vector2 tilt, float deltaTime)
    {
        var k = (deltaTime > 0f ? deltaTime : ReferenceFrameTime) * Speed * 90f;
        var yaw = tilt.X * YawLimit;
        // Pointing up looks up: a negative pitch.
        var pitch = -tilt.Y * PitchLimit;
        var reading = new Vector3(yaw / k, (LevelOffset - pitch) / k, 0f);
        var length = reading.Length();
        return length > MaxAcceleration ? reading * (MaxAcceleration / length) : reading;
    }
}
