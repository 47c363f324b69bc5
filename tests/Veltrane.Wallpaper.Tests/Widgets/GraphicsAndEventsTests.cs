/*
 * Checks the mesh geometry and colours of the gradient and circle graphics, and the moments at
 * which window components act on scene objects. Each test owns a WidgetHost, disposed when the
 * test ends. Mesh tests go through Built, which loads the scene and builds the canvas before the
 * vertices are read. The others add components to the window, load, and then toggle it or call the
 * component directly.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Tests.Widgets;

public sealed class GraphicsAndEventsTests
{
    /// <summary>
    /// Loads the host itself, so a test calls it once, after setting the graphic's properties. Load
    /// and Build must both run before the returned graphic's Mesh is read.
    /// </summary>
    private static T Built<T>(T graphic, WidgetHost w, Vector2 size, Vector2 pivot) where T : Graphic
    {
        var o = w.Root.AddChild(typeof(T).Name);
        o.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), pivot, size));
        o.AddComponent(graphic);
        w.Host.Load();
        w.Canvas.Build();
        return graphic;
    }

    /// <summary>
    /// Corners run from -pivot * size to (1 - pivot) * size: for 100 x 50, pivot 0.5 gives x from
    /// -50 to 50 and y from -25 to 25, while pivot 0 puts the lower left corner at the origin.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -50f, -25f, 50f, 25f)]
    [InlineData(0f, 0f, 0f, 0f, 100f, 50f)]
    public void The_gradient_places_its_corners_round_the_pivot(float px, float py, float x0, float y0, float x1, float y1)
    {
        using var w = new WidgetHost();
        var g = Built(new GradientGraphic { bottomLeftColor = new Color32(1, 0, 0, 255), topRightColor = new Color32(0, 0, 4, 255) }, w, new Vector2(100, 50), new Vector2(px, py));

        var v = g.Mesh.Vertices.ToArray();
        Assert.Equal(new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0) }, v.Select(x => x.Position));
        Assert.Equal(new Color32(1, 0, 0, 255), v[0].Color);
        Assert.Equal(new Color32(0, 0, 4, 255), v[3].Color);
        // Both triangles share the diagonal 1-2 and wind the same way, clockwise with y up.
        Assert.Equal(new[] { (0, 2, 1), (2, 3, 1) }, new[] { g.Mesh.GetTriangle(0), g.Mesh.GetTriangle(1) });
    }

    /// <summary>
    /// At detail 64, FillInside has 64 rim vertices plus a centre, and Edge has two vertices and
    /// two triangles per step. FillOutside has 4 corners plus 4 quarters of n + 1 rim vertices: n =
    /// 16 gives 72 and 64 triangles, while detail 6 gives n = 2, hence 16 and 8.
    /// </summary>
    [Theory]
    [InlineData(CircleGraphic.Mode.FillInside, 64, 65, 64)]
    [InlineData(CircleGraphic.Mode.FillOutside, 64, 72, 64)]
    [InlineData(CircleGraphic.Mode.FillOutside, 6, 16, 8)]
    [InlineData(CircleGraphic.Mode.Edge, 64, 128, 128)]
    public void Each_circle_mode_takes_its_vertex_and_triangle_counts(CircleGraphic.Mode mode, int detail, int vertices, int triangles)
    {
        using var w = new WidgetHost();
        var g = Built(new CircleGraphic { mode = mode, detail = detail }, w, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        Assert.Equal((vertices, triangles), (g.Mesh.VertexCount, g.Mesh.TriangleCount));
        foreach (var i in g.Mesh.Indices.ToArray()) Assert.InRange(i, 0, vertices - 1);
    }

    [Fact]
    public void The_rectangle_with_a_hole_uses_quarters_of_45_degrees_at_detail_6_and_starts_from_its_corners()
    {
        using var w = new WidgetHost();
        var g = Built(new CircleGraphic { mode = CircleGraphic.Mode.FillOutside, detail = 6 }, w, new Vector2(100, 60), new Vector2(0f, 0f));
        Assert.Equal(45f * 0.017453292f, g.deltaRadians, 6);
        var v = g.Mesh.Vertices.ToArray().Select(x => x.Position).ToArray();
        // Pivot at the lower left: the centre is (50, 30).
        Assert.Equal(new[] { new Vector3(100, 60, 0), new Vector3(0, 60, 0), new Vector3(0, 0, 0), new Vector3(100, 0, 0) }, v[..4]);
        // Rim vertices follow the four corners: v[4] lies at angle 0, and v[5] one 45 degree step
        // on, at x of about 85.355.
        Assert.Equal(new Vector3(100, 30, 0), v[4]);
        Assert.Equal(50 + 50 * MathF.Cos(MathF.PI / 4), v[5].X, 3);
        // Quarter 0 fans from the top right corner.
        Assert.Equal((0, 4, 5), g.Mesh.GetTriangle(0));
    }

    [Fact]
    public void The_ring_lies_between_the_outer_and_the_inner_radius_and_takes_the_graphic_colour()
    {
        using var w = new WidgetHost();
        var g = Built(new CircleGraphic { mode = CircleGraphic.Mode.Edge, edgeThickness = 10, Color = new Color(1, 0, 0, 1), uv = new Vector2(0.5f, 0.5f) },
            w, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        var v = g.Mesh.Vertices.ToArray();
        // Vertices alternate between outer and inner rim: even ones at half the width, 50, odd
        // ones at 50 - 10 = 40.
        for (var i = 0; i < v.Length; i++)
            Assert.Equal(i % 2 == 0 ? 50f : 40f, new Vector2(v[i].Position.X, v[i].Position.Y).Length(), 3);
        Assert.All(v, x => Assert.Equal(new Color32(255, 0, 0, 255), x.Color));
        Assert.All(v, x => Assert.Equal(new Vector2(0.5f, 0.5f), x.Uv));
    }

    [Fact]
    public void MonoEvent_raises_each_array_from_last_to_first_at_its_moment()
    {
        using var w = new WidgetHost();
        var order = new List<string>();
        SharedEvent E(string name)
        {
            var e = new SharedEvent(name);
            e.AddListener(() => order.Add(name));
            return e;
        }
        w.Window.AddComponent(new MonoEvent
        {
            awake = new[] { E("awake1"), E("awake2") },
            enable = new[] { E("A"), E("B"), E("C") },
            disable = new[] { E("off") },
            start = Array.Empty<SharedEvent?>(),
        });
        // Load raises awake and enable, as the window is active. Reopen then raises disable and
        // enable again, but not awake, so "off" sits between two runs of C, B, A.
        w.Host.Load();
        w.Host.Step();
        w.Reopen();

        Assert.Equal(new[] { "awake2", "awake1", "C", "B", "A", "off", "C", "B", "A" }, order);
    }

    [Fact]
    public void CloseAllWindowsCHILD_hides_every_window_and_leaves_the_container_shown()
    {
        using var w = new WidgetHost();
        var closer = w.Window.AddComponent(new CloseAllWindows());
        var windows = Enumerable.Range(0, 4).Select(i => w.Window.AddChild("w" + i)).ToArray();
        // One window starts hidden, to show that the call hides rather than toggles.
        windows[2].SetActive(false);
        var inner = windows[0].AddChild("inner");
        w.Host.Load();

        closer.CloseAllWindowsCHILD();

        Assert.All(windows, x => Assert.False(x.ActiveSelf));
        // Only direct children are switched off; a nested object keeps its own flag although its
        // parent is hidden.
        Assert.True(inner.ActiveSelf);
        Assert.True(w.Window.ActiveInHierarchy);
    }

    [Fact]
    public void AutoMask_switches_the_mask_on_when_the_window_opens_and_closes()
    {
        using var w = new WidgetHost();
        var mask = w.Window.AddComponent(new Mask { Enabled = false });
        w.Window.AddComponent(new AutoMask());
        w.LoadClosed();
        w.Window.SetActive(true);
        Assert.True(mask.Enabled);
        // Cleared again so that the last assertion can pass only if closing sets it too.
        mask.Enabled = false;
        w.Window.SetActive(false);
        Assert.True(mask.Enabled);
    }
}
