using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The frame's soft light at a quarter of the scene's size, in one pass after the scene's: the
/// bloom's glow and the soft occlusion in one texture, so the final pass pays a single tap for both.
/// The glow's two levels come with it: the tight glow (the scene's rim and highlight light taken down
/// to this size) is worked out here and kept, and the wide halo (a sixteenth of the scene's size) is
/// blurred in the same pass from the tight glow kept by the frame before. On a software rasteriser
/// every pass into a target of its own costs a wake of every rasteriser thread however small it is,
/// so the halo runs two frames behind the tight glow instead of costing two passes more. It is a soft
/// blur of about 20 scene pixels, kept at most <see cref="MostHaloLag"/> behind: when frames come
/// more than half that apart, the pass runs twice so the halo is one frame behind; more than all of
/// it apart, or when what was kept last frame is not this scene's glow, three times so the halo is
/// this frame's.
/// Occlusion needs no second draw of the meshes: the depth comes free with the scene's.
/// </summary>
internal sealed class GlowAndOcclusionPass : IDisposable
{
    private const string Shader = "glow_occlusion";
    private const string WideShader = "bloom_wide";
    private const int BloomVariant = 1;
    private const int OcclusionVariant = 2;
    private static readonly string[] Defines = { "BLOOM", "OCCLUSION" };
    private const float OcclusionStrength = 0.55f;
    private const float OcclusionWorldRadius = 0.3f;

    /// <summary>Texels between the light's region and the halo's, so neither's filtering reaches the other.</summary>
    private const int Gap = 2;

    /// <summary>
    /// How far the halo may lag behind the frame it is drawn in: two frames at 20 frames a second.
    /// One frame at 15 (the slowest rate the power budget holds) is within it, so a frame there pays
    /// one pass more, not two.
    /// </summary>
    private static readonly TimeSpan MostHaloLag = TimeSpan.FromSeconds(1.0 / 10);

    private readonly ShaderLibrary _shaders;
    private readonly Atlas?[] _atlases = new Atlas?[2];
    private int _last;
    private bool _glowKept;
    private float _keptThreshold;
    private long _lastRun;

    public GlowAndOcclusionPass(ShaderLibrary shaders) => _shaders = shaders;

    /// <summary>Levels of the glow (the tight glow and the halo) once bloom has run at this size; else 0.</summary>
    public int Levels { get; private set; }

    /// <summary>Light passes drawn for the last frame: 1; 2 or 3 when the halo caught up by one frame or all the way.</summary>
    public int LastPasses { get; private set; }

    /// <summary>Draws the light texture for the plan's bloom and occlusion; null when there is nothing to draw or a program cannot be had.</summary>
    /// <param name="sceneChanged">Whether another scene was drawn last: what was kept is not this one's.</param>
    /// <param name="byDrawnCells">Whether the occlusion is worked out only where the plan's meshes drew (else everywhere).</param>
    public LightTexture? Run(FramePlan plan, bool sceneChanged, bool byDrawnCells)
    {
        var (targets, bloom, occlusionCamera) = (plan.Targets, plan.Bloom, plan.OcclusionCamera);
        var drawn = byDrawnCells ? plan.Drawn : null;
        LastPasses = 0;
        var variant = (bloom is not null ? BloomVariant : 0) | (occlusionCamera is not null ? OcclusionVariant : 0);
        if (variant == 0 || _shaders.Get(Shader, variant, Defines) is not { } program) return null;
        // Away from the meshes nothing is hidden: the light there needs none of the occlusion's taps.
        var rest = (variant & OcclusionVariant) != 0 ? _shaders.Get(Shader, variant & ~OcclusionVariant, Defines) : null;
        var wide = bloom is not null ? _shaders.Get(WideShader) : null;
        if (bloom is not null && wide is null) return null;
        Ensure(targets.Width, targets.Height);
        var frame = new Frame(program, rest, targets, bloom, occlusionCamera, Occluded(rest is not null ? drawn : null));

        var now = Stopwatch.GetTimestamp();
        if (bloom is null) _glowKept = false;
        else
        {
            var threshold = Math.Clamp(bloom.Threshold, 0f, 1f);
            var kept = _glowKept && !sceneChanged && threshold == _keptThreshold;
            // One pass reads the halo of the tight glow two frames back, unless the frame before
            // caught up; a pass more makes it the last frame's, two more this frame's.
            var since = Stopwatch.GetElapsedTime(_lastRun, now);
            if (!kept || since > MostHaloLag)
            {
                // This frame's tight glow, then its halo, then the light with that halo.
                Draw(frame, null, lightRead: false);
                Draw(frame, wide, lightRead: false);
            }
            else if (since * 2 > MostHaloLag)
            {
                // The halo of the last frame's tight glow, then the light with it.
                Draw(frame, wide, lightRead: false);
            }
            (_glowKept, _keptThreshold) = (true, threshold);
            Levels = 2;
        }
        _lastRun = now;
        var written = Draw(frame, wide);
        return new LightTexture(written.Light, written.RegionWidth / (float)written.Width, (written.RegionWidth - 0.5f) / written.Width);
    }

    /// <summary>
    /// One pass into the atlas not written last, reading the other: the light (and the tight glow
    /// beside it) over region A, and, with <paramref name="wide"/>, the halo over region B from the
    /// tight glow the other atlas kept. Without <paramref name="lightRead"/> a later pass of the frame
    /// draws the light again, so only the tight glow and the halo count: the occlusion, which they
    /// do not take in, is left out.
    /// </summary>
    private Atlas Draw(in Frame frame, ShaderProgram? wide, bool lightRead = true)
    {
        var read = _atlases[_last]!;
        _last = 1 - _last;
        var into = _atlases[_last]!;
        LastPasses++;
        Raylib.BeginTextureMode(into.Target);
        // Region A: the occlusion's program over the meshes' rectangle, the rest's round it.
        var (w, h) = (into.RegionWidth, into.Height);
        var (x0, y0, x1, y1) = frame.Occluded;
        if (!lightRead && frame.Rest is { } unoccluded)
            Region(unoccluded, frame, null, read, into, [(0, 0, w, h)]);
        else
        {
            Region(frame.Program, frame, frame.Camera, read, into, [(x0, y0, x1, y1)]);
            if (frame.Rest is { } rest && (x0 > 0 || y0 > 0 || x1 < w || y1 < h))
                Region(rest, frame, null, read, into, [(0, 0, w, y0), (0, y1, w, h), (0, y0, x0, y1), (x1, y0, w, y1)]);
        }
        if (wide is not null)
        {
            Raylib.BeginShaderMode(wide.Shader);
            wide.Set(wide.Location(ShaderUniforms.WideGlow.TightSize), new Vector2(read.RegionWidth, read.Height));
            wide.Set(wide.Location(ShaderUniforms.WideGlow.AtlasSize), new Vector2(read.Width, read.Height));
            // Region B from the atlas's bottom row up (the target's y runs down from its top).
            var tight = read.Tight;
            Raylib.DrawTexturePro(tight, new Rectangle(0, 0, tight.Width, -tight.Height),
                new Rectangle(into.RegionWidth + Gap, into.Height - into.WideHeight, into.WideWidth, into.WideHeight), Vector2.Zero, 0f, RlColor.White);
            Raylib.EndShaderMode();
        }
        FrameSurface.EndTextureMode();
        return into;
    }

    /// <summary>Rectangles of region A (in its texels, y down) through one program, with the scene's coordinates over them.</summary>
    private static void Region(ShaderProgram program, in Frame frame, Camera? occlusionCamera, Atlas read, Atlas into,
        ReadOnlySpan<(int x0, int y0, int x1, int y1)> rectangles)
    {
        var (targets, bloom) = (frame.Targets, frame.Bloom);
        Raylib.BeginShaderMode(program.Shader);
        if (bloom is not null)
        {
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.Texel), FullScreenPass.Texel(targets.Scene));
            var threshold = Math.Clamp(bloom.Threshold, 0f, 1f);
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.Threshold), threshold);
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.Knee), Math.Max(threshold * 0.5f, 1e-3f));
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.WideTexture), read.Light);
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.WideRegion), new Vector4(into.RegionWidth + Gap, 0f, into.WideWidth, into.WideHeight));
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.AtlasSize), new Vector2(into.Width, into.Height));
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.WideShare), WideShare(bloom));
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.Intensity), Math.Max(bloom.Intensity, 0f));
        }
        if (occlusionCamera is { } camera)
        {
            var fov = Math.Clamp(float.IsFinite(camera.FieldOfView) ? camera.FieldOfView : 60f, 0.01f, 179f) * MathF.PI / 180f;
            var near = Math.Max(camera.NearClip, 1e-4f);
            var far = Math.Max(camera.FarClip, near * 1.001f);
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.DepthTexture), targets.Scene.DepthTexture);
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.OcclusionStrength), OcclusionStrength);
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.OcclusionRadius), OcclusionWorldRadius * 0.5f / MathF.Tan(fov * 0.5f));
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.Aspect), targets.Aspect);
            program.Set(program.Location(ShaderUniforms.GlowAndOcclusion.Clip), new Vector2(near, far));
        }
        // The scene's texture spans region A, so the pass's coordinates are the scene's (v up).
        var (w, h) = ((float)into.RegionWidth, (float)into.Height);
        Rlgl.SetTexture(targets.Scene.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var (x0, y0, x1, y1) in rectangles)
        {
            if (x1 <= x0 || y1 <= y0) continue;
            // raylib's order for a quad: top left, bottom left, bottom right, top right.
            Corner(x0, y0, w, h);
            Corner(x0, y1, w, h);
            Corner(x1, y1, w, h);
            Corner(x1, y0, w, h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    private static void Corner(int x, int y, float width, float height)
    {
        Rlgl.TexCoord2f(x / width, 1f - y / height);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>
    /// Region A's texels (y down) the occlusion is worked out in: what the drawn cells' meshes span, a texel
    /// more each way for the final pass's bilinear tap; all of it without a drawn.
    /// </summary>
    private (int x0, int y0, int x1, int y1) Occluded(DrawnCells? drawn)
    {
        var (w, h) = (_atlases[0]!.RegionWidth, _atlases[0]!.Height);
        if (drawn is null || !drawn.MeshBounds(out var l, out var t, out var r, out var b)) return (0, 0, w, h);
        var x0 = Math.Clamp((int)MathF.Floor(l / drawn.Width * w) - 1, 0, w);
        var y0 = Math.Clamp((int)MathF.Floor(t / drawn.Height * h) - 1, 0, h);
        return (x0, y0,
            Math.Clamp((int)MathF.Ceiling(r / drawn.Width * w) + 1, x0, w),
            Math.Clamp((int)MathF.Ceiling(b / drawn.Height * h) + 1, y0, h));
    }

    /// <summary>What every light pass of a frame draws with.</summary>
    private readonly record struct Frame(ShaderProgram Program, ShaderProgram? Rest, SceneTargets Targets, Bloom? Bloom, Camera? Camera,
        (int x0, int y0, int x1, int y1) Occluded);

    /// <summary>The share of the wide halo in the glow for a bloom's scatter.</summary>
    public static float WideShare(Bloom bloom) => 0.05f + 0.9f * Math.Clamp(bloom.Scatter, 0f, 1f);

    private void Ensure(int sceneWidth, int sceneHeight)
    {
        var w = Math.Max(1, sceneWidth / 4);
        var h = Math.Max(1, sceneHeight / 4);
        if (_atlases[0] is { } a && a.RegionWidth == w && a.Height == h) return;
        Dispose();
        _atlases[0] = Atlas.Create(w, h);
        _atlases[1] = Atlas.Create(w, h);
    }

    public void Dispose()
    {
        for (var i = 0; i < 2; i++)
        {
            _atlases[i]?.Dispose();
            _atlases[i] = null;
        }
        _glowKept = false;
        Levels = 0;
    }

    /// <summary>
    /// Two textures of one size drawn in one pass (two colour outputs): the light in region A with the
    /// halo in region B beside it, and the tight glow in region A of the second (its region B unused).
    /// </summary>
    private sealed unsafe class Atlas : IDisposable
    {
        private Atlas(RenderTexture2D target, Texture2D tight, int regionWidth, int wideWidth, int wideHeight)
        {
            Target = target;
            Tight = tight;
            RegionWidth = regionWidth;
            WideWidth = wideWidth;
            WideHeight = wideHeight;
        }

        public RenderTexture2D Target { get; private set; }

        public Texture2D Light => Target.Texture;

        public Texture2D Tight { get; private set; }

        public int Width => Target.Texture.Width;

        public int Height => Target.Texture.Height;

        /// <summary>Region A's width: the light's (and the tight glow's) texels a row.</summary>
        public int RegionWidth { get; }

        public int WideWidth { get; }

        public int WideHeight { get; }

        public static Atlas Create(int width, int height)
        {
            var (wideWidth, wideHeight) = (Math.Max(1, width / 4), Math.Max(1, height / 4));
            var atlasWidth = width + Gap + wideWidth;
            var fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0) throw new InvalidOperationException("The GL driver gave no framebuffer.");
            Texture2D Colour() => new()
            {
                Id = Rlgl.LoadTexture(null, atlasWidth, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = atlasWidth,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var light = Colour();
            var tight = Colour();
            Rlgl.FramebufferAttach(fbo, light.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, tight.Id, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
            var target = new RenderTexture2D { Id = fbo, Texture = light };
            var atlas = new Atlas(target, tight, width, wideWidth, wideHeight);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                atlas.Dispose();
                throw new InvalidOperationException($"A {atlasWidth}×{height} light framebuffer with two colour outputs is not complete on this GL driver.");
            }
            foreach (var t in new[] { light, tight })
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            }
            // Both outputs, and nothing left in them from other use of the memory.
            Raylib.BeginTextureMode(target);
            Rlgl.ActiveDrawBuffers(2);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            FrameSurface.EndTextureMode();
            return atlas;
        }

        public void Dispose()
        {
            if (Target.Id == 0) return;
            Rlgl.UnloadFramebuffer(Target.Id);
            Rlgl.UnloadTexture(Target.Texture.Id);
            Rlgl.UnloadTexture(Tight.Id);
            Target = default;
            Tight = default;
        }
    }
}

/// <summary>The light texture of a frame: region A's share of its width, and the last coordinate a tap may take inside it.</summary>
internal readonly record struct LightTexture(Texture2D Texture, float Scale, float MaxU);
