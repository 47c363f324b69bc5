/*
 * Checks the points a spline gives for a parameter from 0 to 1, on open and closed curves. Make
 * attaches a spline to an object outside any scene and sets its points. EvaluateLocal is compared
 * in the object's own space, and EvaluatePosition after the object has been moved and turned.
 */
using System.Numerics;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Particles;

public class SplineTests
{
    private static Spline Make(bool closed, params Vector3[] points)
    {
        var o = new SceneObject("Path");
        var s = o.AddComponent(new Spline { Closed = closed });
        s.SetPoints(points);
        return s;
    }

    [Fact]
    public void An_open_curve_runs_through_every_point_from_first_to_last()
    {
        var s = Make(false, new(0, 0, 0), new(1, 1, 0), new(2, 0, 0));
        Assert.Equal(new Vector3(0, 0, 0), s.EvaluateLocal(0f));
        // Three open points make two equal spans, so 0.5 falls exactly on the middle one.
        Assert.Equal(new Vector3(1, 1, 0), s.EvaluateLocal(0.5f));
        Assert.Equal(new Vector3(2, 0, 0), s.EvaluateLocal(1f));
        // Outside 0-1 it stays on the ends.
        Assert.Equal(s.EvaluateLocal(1f), s.EvaluateLocal(7f));
        Assert.Equal(s.EvaluateLocal(0f), s.EvaluateLocal(float.NaN));
    }

    [Fact]
    public void A_closed_curve_returns_to_its_first_point_smoothly()
    {
        var s = Make(true, new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0));
        // A closed curve has one more span, back to the start: four points make four spans, and
        // 0.25 is the second point.
        Assert.Equal(new Vector3(0, 1, 0), s.EvaluateLocal(0.25f));
        Assert.True(Vector3.Distance(s.EvaluateLocal(1f), new Vector3(1, 0, 0)) < 1e-5f);
        // No corner at the seam: the steps just before and after it point the same way.
        var before = s.EvaluateLocal(0.999f) - s.EvaluateLocal(0.998f);
        var after = s.EvaluateLocal(0.002f) - s.EvaluateLocal(0.001f);
        Assert.True(Vector3.Dot(Vector3.Normalize(before), Vector3.Normalize(after)) > 0.99f);
    }

    [Fact]
    public void World_points_follow_the_object()
    {
        var s = Make(false, new(0, 0, 0), new(1, 0, 0));
        s.Transform.LocalPosition = new Vector3(0, 5, 0);
        s.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        // The end (1, 0, 0) turned 90 degrees about Y becomes (0, 0, -1), and the move then lifts
        // it to y = 5.
        var p = s.EvaluatePosition(1f);
        Assert.Equal(0f, p.X, 5);
        Assert.Equal(5f, p.Y, 5);
        Assert.Equal(-1f, p.Z, 5);
    }
}
