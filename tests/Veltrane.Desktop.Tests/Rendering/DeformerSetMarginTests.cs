using System.Numerics;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Desktop.Tests.Rendering;

/// <summary>
/// Where the shape lands on a tall screen, worked out without a window: every vertex of the deformed
/// mesh through the renderer's own view and projection. A triangle's silhouette spans no further than
/// its corners, so the vertices' reach is the shape's. The window test checks the pixels of one set.
/// </summary>
public class DeformerSetMarginTests
{
    /// <summary>The share of the screen's width each side that the shape keeps clear of.</summary>
    public const float Margin = 0.04f;

    /// <summary>Group numbers 0–16, then random sets of the three pools (negative: the seed of the draw).</summary>
    public static TheoryData<int> Groups()
    {
        var data = new TheoryData<int>();
        for (var g = 0; g <= 16; g++) data.Add(g);
        foreach (var seed in new[] { -1, -2, -3, -4 }) data.Add(seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Groups))]
    public void On_a_tall_screen_every_deformer_set_keeps_clear_of_the_sides(int group)
    {
        using var host = new HeadlessHost(360, 780, seed: group < 0 ? -group : 3);
        var wallpaper = WallpaperScene.Build(host.Scene);
        host.Load();
        // Start-up (zoom and stored look) first, then the set.
        host.Step(25, 1f / 20f);
        if (group >= 0) wallpaper.AppManager.SetDeformGroup(group);
        else wallpaper.AppManager.GenerateDeform();

        var limit = 1f - 2f * Margin;
        // Over three seconds of turning and bending, every frame.
        for (var frame = 0; frame < 60; frame++)
        {
            host.Step(1, 1f / 20f);
            var reach = Reach(wallpaper, host.Platform.Screen);
            Assert.True(reach <= limit, $"set {group}, frame {frame}: the shape reaches {reach:0.000} of the half width, past {limit:0.000}");
        }
    }

    /// <summary>The furthest a vertex of the shape lies from the screen's centre line, as a share of the half width.</summary>
    internal static float Reach(WallpaperScene wallpaper, Engine.Rendering.Screen screen)
    {
        var camera = wallpaper.Camera;
        var toClip = wallpaper.ShapeRenderer.Transform.LocalToWorld * CameraMatrices.View(camera) * CameraMatrices.Projection(camera, camera.Aspect(screen));
        var reach = 0f;
        foreach (var v in wallpaper.ShapeRenderer.Mesh.Vertices)
        {
            var clip = Vector4.Transform(new Vector4(v, 1f), toClip);
            reach = MathF.Max(reach, MathF.Abs(clip.X / clip.W));
        }
        return reach;
    }
}
