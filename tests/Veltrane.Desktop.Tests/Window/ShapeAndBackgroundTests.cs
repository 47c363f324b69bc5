using System.Numerics;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class ShapeAndBackgroundTests
{
    private readonly WindowFixture _window;

    public ShapeAndBackgroundTests(WindowFixture window) => _window = window;

    [Requires(Need.Display)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    public void The_middle_of_the_shape_shows_the_front_colour(float r, float g, float b)
    {
        var scene = new TestScene(_window).Loaded();
        // The back face gets another colour: seeing it would mean the wrong faces are culled.
        scene.Shape.Material.SetColor(ShaderProperty.ColorFront, new Color(r, g, b));
        // The back gets the complement: for a red front (1, 0, 0) it is (0, 1, 1), which would
        // fail both the check on the wanted channel and the one on the others.
        scene.Shape.Material.SetColor(ShaderProperty.ColorBack, new Color(1f - r, 1f - g, 1f - b));
        var centre = scene.Render().Centre;

        var channels = new[] { centre.r, centre.g, centre.b };
        // Each row sets exactly one channel to 1, so the first positive one is the index to look
        // for.
        var wanted = r > 0 ? 0 : g > 0 ? 1 : 2;
        Assert.True(channels[wanted] > 150, $"centre {centre}");
        // The other channels are judged against the wanted one, not against zero: at 200 they must
        // stay below 66.
        for (var i = 0; i < 3; i++)
            if (i != wanted) Assert.True(channels[i] < channels[wanted] / 3, $"centre {centre}");
    }

    [Requires(Need.Display)]
    [InlineData(1.6f, 0f)]
    [InlineData(-1.6f, 0f)]
    [InlineData(0f, 2.2f)]
    [InlineData(0f, -2.2f)]
    public void The_shape_appears_where_the_camera_projects_it_x_right_y_up(float x, float y)
    {
        var scene = new TestScene(_window).Loaded();
        scene.Shape.Transform.LocalPosition = new Vector3(x, y, 0);
        // At half size the shape stays clear of the mirrored point, which has to remain dark.
        scene.Shape.Transform.LocalScale = new Vector3(0.5f);
        scene.SetFaces(new Color(1f, 0.2f, 0.2f));
        var frame = scene.Render();

        var aspect = (float)scene.Width / scene.Height;
        var clip = Vector4.Transform(new Vector4(x, y, 0, 1), CameraMatrices.View(scene.Camera) * CameraMatrices.Projection(scene.Camera, aspect));
        // Dividing by W gives -1 to 1 across the screen, which is then mapped to pixels; Y is
        // subtracted because rows count downwards. In an 800 by 600 frame, 0.5 on both axes lands
        // at column 600 and row 150.
        var px = (int)((clip.X / clip.W * 0.5f + 0.5f) * scene.Width);
        var py = (int)((0.5f - clip.Y / clip.W * 0.5f) * scene.Height);
        // Checks the computed point itself against the sign of x and y. Without this, matrices
        // with a flipped axis could mislead the expectation and the drawing alike, and the pixel
        // check would still pass.
        Assert.True(x == 0 || (x > 0 ? px > scene.Width / 2 : px < scene.Width / 2));
        Assert.True(y == 0 || (y > 0 ? py < scene.Height / 2 : py > scene.Height / 2));

        var there = frame[px, py];
        // The same point mirrored through the centre of the frame. A flipped axis would put the
        // shape here instead.
        var mirrored = frame[scene.Width - 1 - px, scene.Height - 1 - py];
        Assert.True(there.r > 150 && there.g < 120, $"at {px},{py}: {there}");
        Assert.True(Frame.Brightness(mirrored) < 60, $"mirrored {mirrored}");
    }

    [Requires(Need.Display)]
    [InlineData(0.2f, 0.6f, 0.3f)]
    [InlineData(0.7f, 0.2f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void The_corners_show_the_background_colour(float r, float g, float b)
    {
        var scene = new TestScene(_window).Loaded();
        scene.Background.Material.SetColor(ShaderProperty.BackgroundColor, new Color(r, g, b));
        var frame = scene.Render();
        foreach (var corner in frame.Corners)
        {
            // The backdrop's gradient keeps within a few percent of the colour.
            Assert.InRange(corner.r, r * 255 * 0.9f - 2, r * 255 * 1.1f + 2);
            // Ten percent either way plus 2 levels. For 0.2, which is 51, the range is 43.9 to
            // 58.1; for 0 the percentage vanishes and only the 2 levels leave any room.
            Assert.InRange(corner.g, g * 255 * 0.9f - 2, g * 255 * 1.1f + 2);
            Assert.InRange(corner.b, b * 255 * 0.9f - 2, b * 255 * 1.1f + 2);
        }
    }

    [Requires(Need.Display)]
    public void The_background_is_dithered_so_a_gradient_cannot_band()
    {
        var scene = new TestScene(_window).Loaded();
        // With the shape hidden, the sampled patch can hold nothing but the background.
        scene.Shape.SceneObject.SetActive(false);
        var frame = scene.Render();
        // Within a small patch the gradient moves by less than a level, yet neighbouring pixels
        // take neighbouring levels: the noise that hides the steps.
        var values = new HashSet<int>();
        for (var y = 10; y < 26; y++)
            for (var x = 10; x < 26; x++)
                values.Add(frame[x, y].b);
        // Over 256 pixels a single value would mean no dithering, and more than 4 would mean noise
        // or a gradient stronger than a hidden step needs.
        Assert.InRange(values.Count, 2, 4);
    }

    [Requires(Need.Display)]
    public void Lines_drawn_on_the_shape_darken_bands_of_it()
    {
        var scene = new TestScene(_window).Loaded();
        scene.SetFaces(new Color(0.9f, 0.9f, 0.9f));
        // The reference without lines. Nothing but the line settings changes before the second
        // render, so a difference between the two comes from them.
        var plain = scene.Render();
        scene.Shape.Material.SetInt(ShaderProperty.LinesOn, 1);
        scene.Shape.Material.SetFloat(ShaderProperty.Lines, 8f);
        scene.Shape.Material.SetFloat(ShaderProperty.Power, 1f);
        scene.Shape.Material.SetFloat(ShaderProperty.Opacity, 1f);
        var lined = scene.Render();

        // Down the middle column of the front face, some rows get much darker and some stay as they were.
        var x = scene.Width / 2;
        var darker = 0;
        var same = 0;
        for (var y = scene.Height / 2 - 60; y < scene.Height / 2 + 60; y++)
        {
            var drop = Frame.Brightness(plain[x, y]) - Frame.Brightness(lined[x, y]);
            // Rows that drop by 3 to 60 count in neither group, so the soft edge of a line cannot
            // help either check to pass.
            if (drop > 60) darker++;
            if (Math.Abs(drop) < 3) same++;
        }
        Assert.True(darker > 5, $"{darker} darkened rows");
        Assert.True(same > 20, $"{same} unchanged rows");
    }

    [Requires(Need.Display)]
    public void A_material_whose_shader_does_not_exist_is_drawn_flat_and_logged_once()
    {
        var scene = new TestScene(_window);
        // Added before loading and placed above the normal shape, so that one frame shows both the
        // object with the missing shader and one with a good shader.
        var odd = scene.Scene.CreateObject("Odd").AddComponent(new MeshRenderer(RoundedCube.Create(segments: 8), new Material("Odd", "no-such-shader")));
        odd.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        odd.Transform.LocalScale = new Vector3(0.5f);
        scene.Loaded();
        // Three frames, so a message written per frame would appear three times and fail the
        // Single check. The log belongs to the shared fixture, which is why the lines are filtered
        // by this shader's name.
        var frame = scene.Render(frames: 3);
        Assert.Single(_window.RendererLog.Lines, l => l.Contains("'no-such-shader'"));
        Assert.True(Frame.Brightness(frame.Centre) > 60, "the shape with a good shader is drawn");
        // This point lies above the middle, where the odd object was placed. It is compared with a
        // pixel near the corner, so an object that was not drawn would leave background in both.
        var top = frame[scene.Width / 2, scene.Height / 2 - 215];
        Assert.True(Frame.Difference(top, frame[2, 2]) > 40, $"the odd one is missing: {top}");
    }

    [Requires(Need.Display)]
    public void A_label_is_drawn_at_its_rectangle_in_its_colour()
    {
        var scene = new TestScene(_window);
        scene.Scene.CreateObject("Label").AddComponent(new LabelComponent());
        scene.Loaded();
        var frame = scene.Render();
        var lit = 0;
        // The label's rectangle starts at row 60, so the glyphs are looked for from there down.
        // Only bright red and green count, which the white text has.
        for (var y = 60; y < 60 + 30; y++)
            for (var x = 0; x < 200; x++)
                if (frame[x, y].r > 200 && frame[x, y].g > 200) lit++;
        Assert.True(lit > 30, $"{lit} label pixels");
        // Nothing of it above its rectangle.
        for (var y = 5; y < 55; y++)
            for (var x = 0; x < 200; x++)
                Assert.True(frame[x, y].r < 100, $"lit pixel at {x},{y}");
        Assert.Equal(1, _window.Renderer.LastLabelCount);
    }

    private sealed class LabelComponent : Veltrane.Engine.Scenes.Component
    {
        private readonly Veltrane.Engine.Interface.LabelStyle _style = new() { FontSize = 24, TextColor = Color.White };

        protected override void OnGui() => Platform.Gui.Label(new Veltrane.Engine.Interface.RectF(0, 60, 300, 24), "Veltrane 60 fps", _style);
    }
}
