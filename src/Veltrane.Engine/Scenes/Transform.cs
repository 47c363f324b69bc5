using System.Numerics;

namespace Veltrane.Engine.Scenes;

/// <summary>
/// Position, rotation and scale relative to the parent object. World space is y up with the camera
/// looking along its local +z; Euler angles (degrees) compose as z, then x, then y.
/// </summary>
public sealed class Transform
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Local-to-world matrix (row vectors: a point p maps to p × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
                        Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is { } p ? local * p.LocalToWorld : local;
        }
    }

    public Vector3 Position
    {
        get => Parent is { } p ? Vector3.Transform(LocalPosition, p.LocalToWorld) : LocalPosition;
        set
        {
            if (Parent is { } p && Matrix4x4.Invert(p.LocalToWorld, out var inverse))
                LocalPosition = Vector3.Transform(value, inverse);
            else
                LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * LocalRotation) : LocalRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value) : value;
    }

    /// <summary>World rotation as Euler angles in degrees, each 0–360.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = Euler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns by Euler angles (degrees) about the object's own axes, on top of its rotation.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(LocalRotation * Euler(eulerDegrees));

    /// <summary>Roll about z, then pitch about x, then yaw about y.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>
    /// Inverse of <see cref="Euler(Vector3)"/>: angles in [0, 360), pitch within ±90. Pointing
    /// straight up or down, roll and yaw turn about the same axis; the whole turn is then given as yaw.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Row-vector matrix of R = Ry * Rx * Rz (roll applied first): M12 = cos x sin z,
        // M22 = cos x cos z, M32 = -sin x, M11/M21/M13/M23 mix yaw and roll.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        var cosX = MathF.Sqrt(m.M12 * m.M12 + m.M22 * m.M22);
        var x = MathF.Atan2(-m.M32, cosX);
        // Roll first, then yaw from the matrix with that roll taken out: stable right up to the pole,
        // unlike reading yaw from entries that all shrink with cos x.
        var z = cosX < GimbalCosine ? 0f : MathF.Atan2(m.M12, m.M22);
        var (sinZ, cosZ) = MathF.SinCos(z);
        var y = MathF.Atan2(-(m.M13 * cosZ - m.M23 * sinZ), m.M11 * cosZ - m.M21 * sinZ);
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    // Below this cos x the roll is rounding noise: pitch is within 0.0001 degrees of the pole.
    private const float GimbalCosine = 2e-6f;

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // A tiny negative angle rounds up to 360; -0 becomes 0.
        return d >= 360f || d == 0f ? 0f : d;
    }
}
