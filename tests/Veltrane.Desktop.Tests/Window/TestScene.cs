using System.Numerics;
using System.Runtime.InteropServices;
using Veltrane.Desktop.Imaging;
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>
/// A small scene built straight from the engine: a camera at (0, 0, −6.5) looking along +z, a
/// rounded cube at the origin with the shape shader (lines off, every face one grey), a background,
/// and bloom and aberration present but off.
/// </summary>
internal sealed class TestScene
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color BackgroundColor = new(0.1f, 0.1f, 0.15f);
    private static readonly string[] Faces = { "_Color1_F", "_Color1_B", "_Color1_L", "_Color1_R", "_Color1_T", "_Color1_D" };

    private readonly WindowFixture _window;

    public TestScene(WindowFixture window)
    {
        _window = window;
        Log = new CapturingLogSink();
        Platform = new Platform(new Log(Log), screen: new Screen(window.Window.Width, window.Window.Height));
        Scene = new Scene(Platform);
        var cameraObject = Scene.CreateObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -6.5f);
        Camera = cameraObject.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 50f });
        Background = Scene.CreateObject("Background").AddComponent(new Background(new Material("Background", "background")));
        Background.Material.SetColor("_Color2", BackgroundColor);
        Shape = Scene.CreateObject("Shape").AddComponent(new MeshRenderer(RoundedCube.Create(segments: 24), new Material("Shape", "shape")));
        foreach (var face in Faces) Shape.Material.SetColor(face, Grey);
        Shape.Material.SetInt("_linesOn", 0);
        Shape.Material.SetFloat("_FrensnelPower", 4f);
        Shape.Material.SetFloat("_ColorFrensnelMix", 1f);
        Bloom = Platform.Pipeline.PostProcess.Add(new Bloom { Active = false, Threshold = 0.5f, Intensity = 1f, Scatter = 0.7f });
        Aberration = Platform.Pipeline.PostProcess.Add(new ChromaticAberration { Active = false, Intensity = 1f });
        Loop = window.Host.CreateLoop(Scene);
    }

    public CapturingLogSink Log { get; }

    public Platform Platform { get; }

    public Scene Scene { get; }

    public Camera Camera { get; }

    public Background Background { get; }

    public MeshRenderer Shape { get; }

    public Bloom Bloom { get; }

    public ChromaticAberration Aberration { get; }

    public FrameLoop Loop { get; }

    public int Width => _window.Window.Width;

    public int Height => _window.Window.Height;

    public TestScene Loaded()
    {
        Scene.Load();
        return this;
    }

    public void SetFaces(Color c)
    {
        foreach (var face in Faces) Shape.Material.SetColor(face, c);
    }

    /// <summary>Renders frames and returns the last one as the window shows it.</summary>
    public Frame Render(int frames = 2)
    {
        var picture = new Texture2D(Width, Height);
        for (var i = 0; i < frames - 1; i++) _window.Host.RunFrame(Loop, 1f / 60f);
        _window.Host.RunFrame(Loop, 1f / 60f, picture);
        return new Frame(picture);
    }
}

/// <summary>A captured frame with the pixel questions the tests ask.</summary>
internal sealed class Frame
{
    public Frame(Texture2D picture) => Picture = picture;

    public Texture2D Picture { get; }

    public int Width => Picture.Width;

    public int Height => Picture.Height;

    public Color32 this[int x, int y] => Picture.GetPixel(x, y);

    public Color32 Centre => this[Width / 2, Height / 2];

    public IEnumerable<Color32> Corners => new[]
    {
        this[1, 1], this[Width - 2, 1], this[1, Height - 2], this[Width - 2, Height - 2],
    };

    public static int Difference(Color32 a, Color32 b) =>
        Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    public static float Brightness(Color32 c) => (c.r + c.g + c.b) / 3f;

    /// <summary>The largest channel difference between two frames, over every pixel.</summary>
    public int MaxDifference(Frame other)
    {
        var max = 0;
        for (var i = 0; i < Picture.Pixels.Length; i++)
            max = Math.Max(max, Difference(Picture.Pixels[i], other.Picture.Pixels[i]));
        return max;
    }

    /// <summary>The first column from the left, on the middle row, that differs clearly from the left edge.</summary>
    public int LeftSilhouette()
    {
        var y = Height / 2;
        var edge = this[1, y];
        for (var x = 2; x < Width; x++)
            if (Difference(this[x, y], edge) > 40) return x;
        throw new InvalidOperationException("No shape on the middle row.");
    }

    /// <summary>Writes the frame as a PNG next to the test output, for a person to look at when a test fails.</summary>
    public string Save(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "frames", name + ".png");
        PictureWriter.Write(path, MemoryMarshal.AsBytes(Picture.Pixels.AsSpan()), Picture.Width, Picture.Height, PictureFormat.Png);
        return path;
    }
}
