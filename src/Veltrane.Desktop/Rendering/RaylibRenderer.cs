using Raylib_cs;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;
using Mesh = Veltrane.Engine.Rendering.Mesh;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Draws a scene through raylib: background and meshes at the pipeline's render scale into an
/// 8-bit target (with normals and depth written by the same draw into a second one when a renderer
/// feature asks for them), bloom and soft occlusion at a quarter of the size while they are on, then one final pass (FXAA,
/// aberration, occlusion, bloom) that scales the frame to the window, and the immediate-mode labels
/// on top. GPU resources are made on first use and kept; a steady frame allocates nothing.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IRenderContext, IDisposable
{
    private const string PostVertex = "post.vs.glsl";

    private readonly Func<string, string?> _shaderSource;
    private readonly Log _log;
    private readonly Dictionary<(string name, int variant), ShaderProgram?> _programs = new();
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly SceneDrawList _drawList = new();
    private bool _disposed;

    /// <param name="shaderSource">
    /// The text of a scene's shader file by name ("shape.fs.glsl"), or null when there is none; the
    /// renderer's own shaders come from <see cref="RendererShaders"/>.
    /// </param>
    public RaylibRenderer(Func<string, string?> shaderSource, Log log)
    {
        _shaderSource = name => RendererShaders.Find(name) ?? shaderSource(name);
        _log = log;
    }

    /// <summary>Frames rendered so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames in which the depth-and-normals texture was drawn.</summary>
    public long NormalsPassCount { get; private set; }

    /// <summary>Whether the last frame drew the depth-and-normals texture.</summary>
    public bool LastFrameDrewNormals { get; private set; }

    /// <summary>Whether the last frame added bloom.</summary>
    public bool LastFrameBloom { get; private set; }

    /// <summary>Whether the last frame split colours by chromatic aberration.</summary>
    public bool LastFrameAberration { get; private set; }

    /// <summary>Size of the offscreen scene target of the last frame: the window at the render scale.</summary>
    public (int width, int height) SceneSize => _sceneTarget is null ? (0, 0) : (_sceneTarget.Width, _sceneTarget.Height);

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Meshes with a GPU copy.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Times any mesh's positions and normals were written again after its first upload.</summary>
    public long MeshRefreshCount { get; private set; }

    public Camera Camera => _drawList.Camera ?? throw new InvalidOperationException("No camera is being drawn.");

    public void EnqueuePass(RenderPass pass) => _drawList.Enqueue(pass);

    public void Render(Scene scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        FrameCount++;
        var platform = scene.Platform;
        var pipeline = platform.Pipeline;
        var outputWidth = Math.Max(1, Raylib.GetRenderWidth());
        var outputHeight = Math.Max(1, Raylib.GetRenderHeight());
        var width = Math.Max(1, (int)MathF.Round(outputWidth * pipeline.RenderScale));
        var height = Math.Max(1, (int)MathF.Round(outputHeight * pipeline.RenderScale));
        EnsureTargets(width, height);

        _drawList.Collect(scene);
        _drawList.RunFeatures(pipeline, this);
        var background = _drawList.Background;
        var normals = _drawList.NormalsRequested;

        // Every pass up to the labels covers its target with opaque pixels: blending would only cost.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        LastFrameDrewNormals = normals && _drawList.Camera is not null;
        DrawScene(background, LastFrameDrewNormals);
        if (LastFrameDrewNormals) NormalsPassCount++;

        var profile = pipeline.PostProcess;
        var bloom = profile.TryGet<Bloom>(out var b) && b.Active && b.Intensity > 0f ? b : null;
        var aberration = profile.TryGet<ChromaticAberration>(out var ca) && ca.Active && ca.Intensity > 0f ? ca : null;
        LastFrameBloom = bloom is not null;
        LastFrameAberration = aberration is not null;
        if (bloom is not null) RunBloom(bloom);
        var occlusion = LastFrameDrewNormals && RunOcclusion();
        Finish(bloom, aberration, occlusion, outputWidth, outputHeight);
        Rlgl.EnableColorBlend();
    }

    /// <summary>The overlay over the finished post effects, in the window's own pixels whatever the render scale.</summary>
    public void DrawInterface(Scene scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var platform = scene.Platform;
        DrawLabels(platform.Gui.Labels, platform.Screen, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        _drawList.EndFrame();
    }

    /// <summary>The compiled program of a shader name, compiled on first use; null (logged once) when it cannot be.</summary>
    private ShaderProgram? Program(string name) => Program(name, 0, Array.Empty<string>());

    /// <summary>
    /// A variant of a shader: each set bit of <paramref name="variant"/> defines the matching name of
    /// <paramref name="defines"/> after the version line, so code for an unused effect is not even compiled.
    /// </summary>
    private ShaderProgram? Program(string name, int variant, string[] defines)
    {
        if (_programs.TryGetValue((name, variant), out var program)) return program;
        var vertex = _shaderSource(name + ".vs.glsl") ?? _shaderSource(PostVertex);
        var fragment = _shaderSource(name + ".fs.glsl");
        string? error;
        if (vertex is null || fragment is null)
        {
            error = $"no source for the shader '{name}'";
            program = null;
        }
        else
        {
            program = ShaderProgram.Load(name, vertex, WithDefines(fragment, variant, defines), out error);
        }
        if (program is null) _log.Error($"RENDERER : {error}");
        _programs[(name, variant)] = program;
        return program;
    }

    private static string WithDefines(string source, int variant, string[] defines)
    {
        if (variant == 0) return source;
        var lineEnd = source.IndexOf('\n');
        var head = lineEnd < 0 ? source + "\n" : source[..(lineEnd + 1)];
        var tail = lineEnd < 0 ? "" : source[(lineEnd + 1)..];
        var block = new System.Text.StringBuilder(head);
        for (var i = 0; i < defines.Length; i++)
            if ((variant & (1 << i)) != 0) block.Append("#define ").Append(defines[i]).Append('\n');
        return block.Append(tail).ToString();
    }

    public void CaptureScene(EngineTexture target) => CaptureFramebuffer(target);

    public void CaptureScreen(EngineTexture target) => CaptureFramebuffer(target);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Reverse order of making: labels' font, targets, meshes, programs.
        UnloadFont();
        DisposeTargets();
        foreach (var mesh in _meshes.Values) mesh.Dispose();
        _meshes.Clear();
        foreach (var program in _programs.Values) program?.Dispose();
        _programs.Clear();
    }
}
