using System.Numerics;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Desktop.Tests.Rendering;

/// <summary>
/// The slide of the view on a tall screen, pushed to each wall with the arrow keys, for every
/// deformer group, alone and with a sheet open: every vertex of the bent shape, through the
/// renderer's own view and projection, stays inside the part of the screen left in view.
/// </summary>
public class SlideWallTests
{
    public static TheoryData<int, bool> GroupsAlone_AndWithASheet()
    {
        var data = new TheoryData<int, bool>();
        for (var g = 0; g <= 16; g++)
        {
            data.Add(g, false);
            data.Add(g, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GroupsAlone_AndWithASheet))]
    public void Sliding_to_either_wall_keeps_the_whole_shape_in_view(int group, bool sheet)
    {
        using var host = new HeadlessHost(540, 1170, seed: 3);
        var wallpaper = WallpaperScene.Build(host.Scene);
        host.Load();
        // Start-up (zoom and stored look) first, then the group.
        host.Step(25, 1f / 20f);
        wallpaper.AppManager.SetDeformGroup(group);
        if (sheet) wallpaper.Overlay.Overlay.Open(ShapeWindow.Name);
        host.Step(20, 1f / 20f);
        // The part of the screen in view, in normalised device units: above the sheet, if one is open.
        var bottom = sheet ? 2f * wallpaper.AppManager.FramedRegion.Bottom - 1f : -1f;
        if (sheet) Assert.True(bottom > -0.2f, $"the sheet leaves the part above {bottom}");

        var slide = wallpaper.Scene.Find("CameraSlide")!.Transform;
        var keyboard = host.Platform.Keyboard;
        var reached = new float[2];
        foreach (var (key, side) in new[] { (Key.Left, 0), (Key.Right, 1) })
        {
            // Far more presses than the walls allow: four steps used to cut the shape.
            for (var press = 0; press < 10; press++)
            {
                keyboard.BeginFrame();
                keyboard.Press(key);
                host.Step(1, 1f / 20f);
                keyboard.BeginFrame();
                keyboard.Release(key);
                host.Step(9, 1f / 20f);
            }
            // The last step's ease to its end.
            host.Step(40, 1f / 20f);
            reached[side] = slide.Position.X;
            // Pushed as far as the walls let it, not held short of them.
            var wall = side == 0 ? wallpaper.AppManager.SlideWalls().Y : wallpaper.AppManager.SlideWalls().X;
            Assert.True(MathF.Abs(reached[side] - wall) < 0.02f, $"group {group}: slid to {reached[side]:0.000} by {key}, the wall is at {wall:0.000}");
            // Sitting at the wall for four seconds of turning and bending, every frame.
            for (var frame = 0; frame < 80; frame++)
            {
                host.Step(1, 1f / 20f);
                var (left, right, low, high) = Bounds(wallpaper, host.Platform.Screen);
                Assert.True(left >= -1f && right <= 1f && low >= bottom && high <= 1f,
                    $"group {group}{(sheet ? " with a sheet" : "")}, slid to {slide.Position.X:0.000} by {key}, frame {frame}: the shape spans x {left:0.000}…{right:0.000}, y {low:0.000}…{high:0.000} of {bottom:0.00}…1");
            }
        }
    }

    /// <summary>The shape's extent on the screen in normalised device units: left, right, bottom, top.</summary>
    private static (float left, float right, float low, float high) Bounds(WallpaperScene wallpaper, Engine.Rendering.Screen screen)
    {
        var camera = wallpaper.Camera;
        var toClip = wallpaper.ShapeRenderer.Transform.LocalToWorld * CameraMatrices.View(camera) * CameraMatrices.Projection(camera, camera.Aspect(screen));
        float left = float.MaxValue, right = float.MinValue, low = float.MaxValue, high = float.MinValue;
        foreach (var v in wallpaper.ShapeRenderer.Mesh.Vertices)
        {
            var clip = Vector4.Transform(new Vector4(v, 1f), toClip);
            var (x, y) = (clip.X / clip.W, clip.Y / clip.W);
            (left, right, low, high) = (MathF.Min(left, x), MathF.Max(right, x), MathF.Min(low, y), MathF.Max(high, y));
        }
        return (left, right, low, high);
    }
}
