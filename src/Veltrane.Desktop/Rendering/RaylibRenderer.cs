using Raylib_cs;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Draws a scene through raylib as the steps of a <see cref="FramePlan"/> made once a frame and
/// handed from pass to pass: the scene pass (the meshes and particles at the pipeline's render scale
/// into an 8-bit target with a depth texture, marking the cells they drew into); the light pass
/// (bloom from the rim and highlight light in two small levels and, while a renderer feature asks
/// for scene normals and depth, the soft occlusion, together in one quarter-size light texture);
/// the final pass into the window at its full size, which lays the scene over the backdrop with
/// the effects and, run from the interface step, may lay a steady overlay's layer too; then the
/// canvas pass and the labels, or a capture. GPU resources are made on first use and kept; a
/// steady frame allocates nothing.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IRenderContext, IDisposable
{
    private readonly SceneDrawList _drawList = new();
    private readonly ShaderLibrary _shaders;
    private readonly MeshCache _meshes;
    // The renderer whose meshes this one draws (a further monitor's view), or null where it owns them.
    private readonly RaylibRenderer? _meshOwner;
    private readonly Func<string, string?> _shaderSource;
    private readonly TextureCache _textures = new();
    private readonly MeshDrawer _meshDrawer;
    private readonly GlowAndOcclusionPass _glowAndOcclusion;
    private readonly FinalPass _final;
    private readonly LabelDrawer _labels = new();
    private readonly ParticleBatch _particles;
    private readonly DrawnCells _drawn = new();
    private SceneTargets? _targets;

    private readonly FramePlan _plan;
    // The scene drawn last: the light pass keeps a glow from one frame to the next.
    private readonly WeakReference<Scene> _lastScene = new(null!);
    private Interface.CanvasRenderer? _canvasRenderer;
    private readonly Log _log;
    private bool _disposed;

    /// <summary>
    /// The part of the window the frame is drawn into, in framebuffer pixels from the top left, with
    /// its own size for the scene's targets; null for the whole window. A window over several
    /// monitors draws each monitor's view through a renderer of its own.
    /// </summary>
    public ViewArea? OutputArea { get; set; }

    /// <summary>Whether the interface step draws the canvases and labels, or only finishes the scene (a second monitor's view).</summary>
    public bool DrawsInterface { get; set; } = true;

    /// <param name="shaderSource">
    /// The text of a scene's shader file by name ("shape.fs.glsl"), or null when there is none; the
    /// renderer's own shaders come from <see cref="RendererShaders"/>.
    /// </param>
    public RaylibRenderer(Func<string, string?> shaderSource, Log log)
        : this(shaderSource, log, null)
    {
    }

    private RaylibRenderer(Func<string, string?> shaderSource, Log log, RaylibRenderer? meshOwner)
    {
        _shaderSource = shaderSource;
        _meshOwner = meshOwner;
        _meshes = meshOwner?._meshes ?? new MeshCache();
        _shaders = new ShaderLibrary(name => RendererShaders.Find(name) ?? shaderSource(name), log);
        _meshDrawer = new MeshDrawer(_shaders, _meshes, _textures);
        _glowAndOcclusion = new GlowAndOcclusionPass(_shaders);
        _final = new FinalPass(_shaders);
        _plan = new FramePlan(_drawn);
        _particles = new ParticleBatch(name => RendererShaders.Find(name), log);
        _log = log;
    }

    /// <summary>
    /// A renderer for a further view of the same window, with targets and glow of its own, that draws
    /// the meshes this one uploads: a mesh that changes is sent once a frame, not once a view. Render
    /// it after this one each frame, and dispose of it first.
    /// </summary>
    public RaylibRenderer ForAnotherView() => new(_shaderSource, _log, _meshOwner ?? this);

    // The frame the shared meshes are counted in: the owner's, so its sweep keeps what any view drew.
    private long MeshFrame => _meshOwner?.FrameCount ?? FrameCount;

    /// <summary>The particles' batch, drawn after the meshes into the scene target.</summary>
    internal ParticleBatch Particles => _particles;

    /// <summary>The interface canvases (the settings overlay), drawn in the interface step at the window's resolution.</summary>
    public Interface.CanvasRenderer CanvasRenderer => _canvasRenderer ??= new Interface.CanvasRenderer(new Interface.RaylibUiFont(_log));

    /// <summary>Whether the final pass smooths edges; off only to measure what it costs.</summary>
    public bool Antialiasing { get; set; } = true;

    /// <summary>Whether the interface step draws the canvases; off only to measure what they cost.</summary>
    public bool Canvases { get; set; } = true;

    /// <summary>
    /// Whether the final pass leaves out the scene's effects in the parts of the window the scene
    /// drew nothing into; off only to check that this changes no pixel.
    /// </summary>
    public bool FinalPassByDrawnCells { get; set; } = true;

    /// <summary>
    /// Whether the final pass lays the first canvas's steady layer over the scene instead of a draw
    /// of its own after it; off only to check that this changes no pixel.
    /// </summary>
    public bool OverlayInFinalPass { get; set; } = true;

    /// <summary>Cells of the overlay laid in the final pass that read its layer, and those laid as one colour (found when the layer was last drawn).</summary>
    public (int read, int solid) LastOverlayCells => _final.LastOverlayCells;

    /// <summary>Cells under a nearly opaque overlay drawn without the colour split in the last frame.</summary>
    public int LastUnsplitCells => _final.LastUnsplitCells;

    /// <summary>Whether meshes send only their triangles that may face the camera; off only to check that this changes no pixel.</summary>
    public bool FacingOnly
    {
        get => _meshDrawer.FacingOnly;
        set => _meshDrawer.FacingOnly = value;
    }

    /// <summary>Triangles sent in the last frame's scene pass.</summary>
    public int LastTriangleCount => _meshDrawer.LastTriangleCount;

    /// <summary>Where the last frame's scene drew, in cells of the window.</summary>
    internal DrawnCells DrawnCells => _drawn;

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
    public (int width, int height) SceneSize => _targets is null ? (0, 0) : (_targets.Width, _targets.Height);

    /// <summary>Levels of the bloom's glow (the tight glow and the halo); 0 until bloom first runs at this size.</summary>
    public int BloomLevels => _glowAndOcclusion.Levels;

    /// <summary>Light passes drawn for the last frame: 1; 2 or 3 when the bloom's halo caught up with the frame by one frame or all the way.</summary>
    public int LastGlowAndOcclusionPasses => _glowAndOcclusion.LastPasses;

    /// <summary>Mesh renderers drawn in the last frame's scene pass.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Labels drawn in the last frame.</summary>
    public int LastLabelCount => _labels.LastCount;

    /// <summary>Textures with a GPU copy.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Meshes with a GPU copy.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Times any mesh's positions and normals were written again after its first upload.</summary>
    public long MeshRefreshCount => _meshes.RefreshCount;

    public Camera Camera => _drawList.Camera ?? throw new InvalidOperationException("No camera is being drawn.");

    public void EnqueuePass(RenderPass pass) => _drawList.Enqueue(pass);

    /// <summary>
    /// Works out ahead, for each mesh of <paramref name="scene"/>, what its first frame would (where
    /// its copies meet, for the drawn cells). It touches no GL, so a scene built on another thread
    /// does it there while the window opens; a mesh set later is worked out when it is first drawn.
    /// </summary>
    public static void PrepareMeshes(Scene scene)
    {
        foreach (var component in scene.Components())
            if (component is MeshRenderer renderer) DrawnCells.Prepare(renderer.Mesh);
    }

    /// <summary>Plans the frame and runs its scene and light passes; the final pass waits for the interface step or a capture.</summary>
    public void Render(Scene scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A frame whose interface step never came still reaches the window before the next is drawn.
        RunFinal(null);
        FrameCount++;
        var plan = Plan(scene);
        // Every pass up to the interface covers its target with opaque pixels: blending would only cost.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawScene(plan, scene.Platform.Pipeline.Shed);
        DrawLight(plan, scene);
        Rlgl.EnableColorBlend();
        if (_meshOwner is null) _meshes.Sweep(FrameCount);
        _textures.Sweep();
    }

    /// <summary>The frame's plan: the window's size, the targets at the render scale, the effects the pipeline keeps.</summary>
    private FramePlan Plan(Scene scene)
    {
        var pipeline = scene.Platform.Pipeline;
        var outputWidth = OutputArea?.Width ?? Math.Max(1, FrameSurface.Width);
        var outputHeight = OutputArea?.Height ?? Math.Max(1, FrameSurface.Height);
        var targets = EnsureTargets(
            Math.Max(1, (int)MathF.Round(outputWidth * pipeline.EffectiveRenderScale)),
            Math.Max(1, (int)MathF.Round(outputHeight * pipeline.EffectiveRenderScale)));
        _drawList.Collect(scene);
        // The features ask for what this frame draws (the depth and normals among it).
        _drawList.RunFeatures(pipeline, this);
        var profile = pipeline.PostProcess;
        var shed = pipeline.Shed;
        var bloom = profile.TryGet<Bloom>(out var b) && b.Active && b.Intensity > 0f && (shed & SheddableEffects.Bloom) == 0 ? b : null;
        var aberration = profile.TryGet<ChromaticAberration>(out var ca) && ca.Active && ca.Intensity > 0f && (shed & SheddableEffects.Aberration) == 0 ? ca : null;
        var occlusionCamera = _drawList.NormalsRequested && (shed & SheddableEffects.Occlusion) == 0 ? _drawList.Camera : null;
        _plan.Make(outputWidth, outputHeight, targets, bloom, aberration, Antialiasing && (shed & SheddableEffects.Antialiasing) == 0,
            occlusionCamera, _drawList.Background);
        return _plan;
    }

    /// <summary>The scene pass: meshes and particles into the scene target, each marking the cells it drew into.</summary>
    private void DrawScene(FramePlan plan, SheddableEffects shed)
    {
        var targets = plan.Targets;
        Raylib.BeginTextureMode(targets.Scene.Target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        plan.Drawn.Begin(plan.OutputWidth, plan.OutputHeight, Margins(plan));
        _meshDrawer.Draw(_drawList, targets.Aspect, MeshFrame, plan.Drawn);
        LastDrawCount = _meshDrawer.LastDrawCount;
        if (_drawList.Camera is { } camera && _drawList.Emitters.Count > 0 && (shed & SheddableEffects.Particles) == 0)
            _particles.Draw(_drawList.Emitters, camera, CameraMatrices.View(camera), CameraMatrices.Projection(camera, targets.Aspect), plan.Drawn);
        FrameSurface.EndTextureMode();
    }

    /// <summary>The light pass: glow and occlusion into the light texture the final pass reads.</summary>
    private void DrawLight(FramePlan plan, Scene scene)
    {
        plan.Light = _glowAndOcclusion.Run(plan, SceneChanged(scene), FinalPassByDrawnCells);
        LastFrameBloom = plan.Bloom is not null && plan.Light is not null;
        LastFrameDrewNormals = plan.OcclusionCamera is not null && plan.Light is not null;
        if (LastFrameDrewNormals) NormalsPassCount++;
        LastFrameAberration = plan.Aberration is not null;
    }

    private bool SceneChanged(Scene scene)
    {
        if (_lastScene.TryGetTarget(out var last) && ReferenceEquals(last, scene)) return false;
        _lastScene.SetTarget(scene);
        return true;
    }

    /// <summary>
    /// The final pass, if due, then the canvas pass (its first canvas's steady layer offered to the
    /// final pass, laid there when it can be) and the labels: all in the window's own pixels whatever
    /// the render scale.
    /// </summary>
    public void DrawInterface(Scene scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var platform = scene.Platform;
        if (!DrawsInterface)
        {
            RunFinal(null);
            _drawList.EndFrame();
            return;
        }
        // Canvases under the immediate-mode labels.
        var offered = Canvases ? CanvasRenderer.Prepare(scene, OverlayInFinalPass && _plan.Next == FramePlan.Step.FinalDue) : null;
        var laid = RunFinal(offered);
        if (Canvases) CanvasRenderer.Draw(platform.Screen, laid);
        _labels.Draw(platform.Gui.Labels, platform.Screen, Math.Max(1, FrameSurface.Width), Math.Max(1, FrameSurface.Height));
        _drawList.EndFrame();
    }

    /// <summary>The capture step: the final pass, if due, with no overlay; then the window's pixels.</summary>
    public void CaptureScene(EngineTexture target)
    {
        RunFinal(null);
        FramebufferReader.Read(target);
    }

    /// <summary>The finished frame; the same read as <see cref="CaptureScene"/>, which runs the final pass first if the interface step has not.</summary>
    public void CaptureScreen(EngineTexture target) => CaptureScene(target);

    /// <summary>
    /// The plan's final pass, once, into the window: the scene over the backdrop with its effects,
    /// and <paramref name="offered"/>'s layer over that where one is given. True when it laid the layer.
    /// </summary>
    private bool RunFinal(Interface.FinalPassOverlay? offered)
    {
        if (_plan.Next != FramePlan.Step.FinalDue) return false;
        // It covers the window with opaque pixels: blending would only cost.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (OutputArea is { } area) DrawInto(area);
        var laid = _final.Draw(_plan, !FinalPassByDrawnCells, offered);
        if (OutputArea is not null)
        {
            Rlgl.DrawRenderBatchActive();
            DrawInto(new ViewArea(0, 0, Math.Max(1, FrameSurface.Width), Math.Max(1, FrameSurface.Height)));
        }
        Rlgl.EnableColorBlend();
        _plan.FinalDone(laid);
        return laid;
    }

    // What follows lands in the area, in its own pixels from its top left (GL counts rows from the bottom).
    private static void DrawInto(ViewArea area)
    {
        Rlgl.Viewport(area.X, Math.Max(1, FrameSurface.Height) - area.Y - area.Height, area.Width, area.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, area.Width, area.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// How far beyond what the scene drew each part of the final pass still changes a pixel, in
    /// window pixels: the scene's bilinear tap, one scene texel; the edge smoothing's taps, a few
    /// more; the aberration's largest shift, half its reach at the window's corners; the glow, the quarter level's box, the wide level's taps and texels and
    /// the bilinear taps of each level added up (about 48 scene pixels), with room.
    /// </summary>
    private static DrawnCells.Margins Margins(FramePlan plan)
    {
        var outputPerScene = plan.OutputPerScene;
        var shift = plan.Aberration is not { } aberration ? 0f : 0.5f * FinalPass.AberrationShift(aberration) * Math.Max(plan.OutputWidth, plan.OutputHeight);
        return new DrawnCells.Margins(
            Scene: 2f * outputPerScene + 2f,
            Split: shift + 2f * outputPerScene + 2f,
            Smooth: 4f * outputPerScene + 2f,
            Glow: 64f * outputPerScene);
    }

    private SceneTargets EnsureTargets(int width, int height)
    {
        if (_targets is not null && _targets.Width == width && _targets.Height == height) return _targets;
        _targets?.Dispose();
        _glowAndOcclusion.Dispose();
        return _targets = SceneTargets.Create(width, height);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Reverse order of making: labels' font, targets, meshes, programs.
        _labels.Dispose();
        _canvasRenderer?.Dispose();
        _particles.Dispose();
        _glowAndOcclusion.Dispose();
        _targets?.Dispose();
        _targets = null;
        if (_meshOwner is null) _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
    }
}
