/*
 * Pins down the conventions of Transform: angles in degrees, turns applied about z, then x, then
 * y, with +z as forward, +y as up and +x as right. Expected values come from the AboutX, AboutY
 * and AboutZ helpers or from vectors worked out by hand. Near and SameRotation do the comparing,
 * with a tolerance for float rounding. The later tests build small parent chains and check that
 * world values, local values and Rotate agree with those conventions.
 */
using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Scenes;

public sealed class TransformTests
{
    private const float Rad = MathF.PI / 180f;

    // Rotations about one axis, written out, so the expectations do not lean on the library under test.
    private static Vector3 AboutX(Vector3 v, float deg)
    {
        var (s, c) = MathF.SinCos(deg * Rad);
        // A positive turn takes +y to +z: at 90 degrees s is 1 and c is 0, so (0, 1, 0) gives (0,
        // 0, 1).
        return new(v.X, v.Y * c - v.Z * s, v.Y * s + v.Z * c);
    }

    private static Vector3 AboutY(Vector3 v, float deg)
    {
        var (s, c) = MathF.SinCos(deg * Rad);
        // The minus sign sits on the other sine here, since a positive turn takes +z to +x: (0, 0,
        // 1) at 90 degrees gives (1, 0, 0).
        return new(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    private static Vector3 AboutZ(Vector3 v, float deg)
    {
        var (s, c) = MathF.SinCos(deg * Rad);
        // A positive turn takes +x to +y.
        return new(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Two rotations are the same when they move every axis to the same place.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // Comparing the four components would reject equal rotations, because q and -q turn every
        // vector alike.
        foreach (var axis in Axes)
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tolerance);
    }

    private static readonly Vector3[] Axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];

    /// <summary>
    /// Each row holds the x, y and z angles, the vector to turn and the place where it must land.
    /// </summary>
    [Theory]
    // Pitch tips the nose down and the top forward; yaw turns the nose right; roll turns right to up.
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    // Combined: pitch before yaw moves the top to the right; the other order would leave it forward.
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    // Roll before pitch: right goes up, then pitch takes up to forward.
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    // Roll before yaw: right goes up and yaw leaves it there; forward turns right.
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 90, 0, 0, 1, 1, 0, 0)]
    public void Euler_angles_turn_axes_as_roll_then_pitch_then_yaw(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Transform.Euler(x, y, z)));
    }

    /// <summary>
    /// Pitches of exactly 90 and -90 need no special care here: angles always give one rotation,
    /// and only the way back is ambiguous.
    /// </summary>
    public static TheoryData<float, float, float> AngleTriples => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { -35, 120, 75 }, { 60, -150, -20 }, { 89, 45, 10 }, { 90, 30, 40 },
        { -90, 10, 200 }, { 135, 250, 300 }, { 0.5f, 359.5f, 180 },
    };

    [Theory]
    [MemberData(nameof(AngleTriples))]
    public void Euler_is_the_product_of_single_axis_turns_z_first(float x, float y, float z)
    {
        var q = Transform.Euler(x, y, z);
        // The innermost call acts first, so this turns about z, then x, then y.
        foreach (var v in Axes)
            Near(AboutY(AboutX(AboutZ(v, z), x), y), Vector3.Transform(v, q));

        // In a quaternion product the rightmost factor acts first, so z stands last to match the
        // nested calls above.
        var product = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rad)
                      * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rad)
                      * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rad);
        SameRotation(product, q, 1e-5f);
        // Exact equality: the Vector3 overload must give the same components, not merely the same
        // rotation.
        Assert.Equal(q, Transform.Euler(new Vector3(x, y, z)));
    }

    /// <summary>
    /// Covers pitches at and close to straight up and down, and pitches past 90 that must come back
    /// in another form. The tiny negative angles test the upper bound: -0.000001 + 360 rounds to
    /// exactly 360 in a float, which lies outside the range.
    /// </summary>
    public static TheoryData<float, float, float> RoundTrips => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { 45, -30, 60 }, { -45, 170, -100 }, { 89, 10, 20 }, { 89.9f, 10, 20 },
        { 89.999f, 10, 20 }, { -89.99f, 300, 5 }, { 90, 30, 0 }, { 90, 30, 40 }, { -90, 30, 40 }, { 270, 0, 0 },
        { 180, 0, 0 }, { 120, 45, 0 }, { 0, -0.000001f, 0 }, { -0.000001f, 0, -0.000001f }, { 0, 360, 720 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void To_euler_gives_angles_in_0_to_360_that_make_the_same_rotation(float x, float y, float z)
    {
        var q = Transform.Euler(x, y, z);
        var angles = Transform.ToEuler(q);

        foreach (var a in new[] { angles.X, angles.Y, angles.Z })
            Assert.True(a >= 0f && a < 360f, $"{a} is outside [0, 360)");
        // A pitch beyond 90 is expressed with yaw and roll turned by 180 instead: (120, 45, 0) is
        // the same rotation as (60, 225, 180).
        Assert.True(angles.X is <= 90f or >= 270f, $"pitch {angles.X} is not within ±90");
        SameRotation(q, Transform.Euler(angles), 1e-5f);
    }

    /// <summary>
    /// Every pitch here lies strictly between -90 and 90, where the three angles are unique once
    /// wrapped, so they can be compared directly.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -100)]
    [InlineData(80, 359, 1)]
    [InlineData(-89, 90, 270)]
    public void Away_from_straight_up_or_down_to_euler_gives_back_the_same_angles(float x, float y, float z)
    {
        var angles = Transform.ToEuler(Transform.Euler(x, y, z));
        Assert.Equal(Wrap(x), angles.X, 2e-3f);
        Assert.Equal(Wrap(y), angles.Y, 2e-3f);
        Assert.Equal(Wrap(z), angles.Z, 2e-3f);
    }

    /// <summary>
    /// The remainder keeps the sign of d in C#, hence the added 360 and the second remainder: -45
    /// stays -45, becomes 315 and stays 315.
    /// </summary>
    private static float Wrap(float d) => ((d % 360f) + 360f) % 360f;

    [Fact]
    public void Straight_up_or_down_puts_the_whole_turn_about_y_into_yaw()
    {
        // At pitch 90 only yaw minus roll matters: 30 - 40 = -10, which wraps to 350.
        var angles = Transform.ToEuler(Transform.Euler(90, 30, 40));
        Assert.Equal(90f, angles.X, 1e-2f);
        Assert.Equal(0f, angles.Z);
        // Pitched straight down, roll and yaw turn about the same world axis in opposite senses.
        Assert.Equal(350f, angles.Y, 1e-2f);
    }

    [Fact]
    public void World_position_and_rotation_follow_a_parent_chain_with_rotation_and_scale()
    {
        var g = new SceneObject("grandparent");
        g.Transform.LocalPosition = new Vector3(0, 0, 5);
        g.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        g.Transform.LocalScale = new Vector3(2, 2, 2);
        var p = g.AddChild("parent");
        p.Transform.LocalPosition = new Vector3(1, 0, 0);
        p.Transform.LocalRotation = Transform.Euler(90, 0, 0);
        var c = p.AddChild("child");
        c.Transform.LocalPosition = new Vector3(0, 1, 0);

        // The offset (1, 0, 0) is doubled by the grandparent's scale, turned by its yaw to (0, 0,
        // -2) and added to (0, 0, 5).
        Near(new Vector3(0, 0, 3), p.Transform.Position);
        // The parent's pitch takes (0, 1, 0) to (0, 0, 1); its offset makes that (1, 0, 1), the
        // scale (2, 0, 2), the yaw (2, 0, -2), and the grandparent's position (2, 0, 3).
        Near(new Vector3(2, 0, 3), c.Transform.Position);
        Near(new Vector3(0, -1, 0), c.Transform.Forward);
        Near(new Vector3(1, 0, 0), c.Transform.Up);
        Near(new Vector3(0, 0, -1), c.Transform.Right);
        SameRotation(Transform.Euler(90, 90, 0), c.Transform.Rotation);
        Near(new Vector3(2, 0, 3), Vector3.Transform(Vector3.Zero, c.Transform.LocalToWorld));
        Assert.Equal(Vector3.Zero, c.Transform.LocalEulerAngles);

        // Writing world values stores the local ones that give them.
        c.Transform.Position = new Vector3(0, 0, 5);
        // The target is the grandparent's own origin, which seen from the parent lies one unit
        // back along x; the parent's pitch about x leaves that unchanged.
        Near(new Vector3(-1, 0, 0), c.Transform.LocalPosition);
        Near(new Vector3(0, 0, 5), c.Transform.Position);

        c.Transform.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, c.Transform.Forward);
        // For the world rotation to be identity, the local one must undo the whole rotation of the
        // parents.
        SameRotation(Quaternion.Inverse(Transform.Euler(90, 90, 0)), c.Transform.LocalRotation);

        c.Transform.EulerAngles = new Vector3(0, 45, 0);
        Near(new Vector3(0, 45, 0), c.Transform.EulerAngles, 1e-3f);
        Assert.NotEqual(c.Transform.EulerAngles, c.Transform.LocalEulerAngles);
    }

    [Fact]
    public void Without_a_parent_local_and_world_are_the_same()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Rotation = Transform.Euler(10, 20, 30);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Assert.Equal(Transform.Euler(10, 20, 30), o.Transform.LocalRotation);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes_on_top_of_its_rotation()
    {
        var o = new SceneObject("o");
        o.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        // The new turn acts before the rotation already there. In the other order it would be
        // about world x and leave the nose, which points along +x, where it was.
        o.Transform.Rotate(new Vector3(90, 0, 0));
        // Own x is world -z: the nose (world +x) tips down, the top goes to world +x.
        Near(new Vector3(0, -1, 0), o.Transform.Forward);
        Near(new Vector3(1, 0, 0), o.Transform.Up);
        Near(new Vector3(0, 0, -1), o.Transform.Right);
    }

    [Fact]
    public void Rotate_under_a_turned_parent_still_uses_the_objects_own_axes()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalRotation = Transform.Euler(0, 0, 90);
        var child = parent.AddChild("child");
        // A turn about world y would take the nose to +x instead, so the result tells the two
        // apart.
        child.Transform.Rotate(new Vector3(0, 90, 0));
        // Own y is world -x; turning about it takes the nose from +z to +y.
        Near(new Vector3(0, 1, 0), child.Transform.Forward);
        Near(new Vector3(-1, 0, 0), child.Transform.Up);
    }

    [Fact]
    public void Many_small_turns_add_up_and_stay_a_pure_rotation()
    {
        var o = new SceneObject("o");
        // 3600 turns of 0.1 degrees make one full circle, so the nose must end where it began.
        for (var i = 0; i < 3600; i++)
            o.Transform.Rotate(new Vector3(0, 0.1f, 0));
        // Rounding in each product can change the quaternion's length, and a length other than 1
        // would no longer be a pure rotation.
        Assert.Equal(1f, o.Transform.LocalRotation.Length(), 1e-5f);
        Near(Vector3.UnitZ, o.Transform.Forward, 1e-3f);
    }
}
