/*
 * Makes the picture in the window out of the offscreen scene, with optional bloom and soft
 * occlusion. EnsureTargets must run first, since the passes take the scene target as present; the
 * other targets are made on first use, sized from it, and dropped with it in DisposeTargets.
 * RunBloom leaves its glow in _bloomResult and RunOcclusion its shade in _occlusionTarget, and
 * Finish reads both, so they run between the scene pass and Finish. A pass whose shader is
 * unavailable is left out and the scene is still shown.
 */
using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Veltrane.Desktop.Rendering;

// Offscreen targets, bloom, and the final pass (anti-aliasing, aberration, occlusion, bloom) to the window.
public sealed partial class RaylibRenderer
{
    private const int MaxBloomLevels = 5;
    private const int MinBloomSize = 8;
    private const float OcclusionStrength = 0.55f;
    private const float OcclusionWorldRadius = 0.3f;
    /// <summary>
    /// The variants are bits in the order of FinalDefines: bit 0 is BLOOM, bit 1 ABERRATION, bit 2
    /// OCCLUSION. Bloom with occlusion is 1 | 4 = 5. Change the two together.
    /// </summary>
    private const int BloomVariant = 1;
    private const int AberrationVariant = 2;
    private const int OcclusionVariant = 4;
    private static readonly string[] FinalDefines = { "BLOOM", "ABERRATION", "OCCLUSION" };

    private RenderTarget? _sceneTarget;
    private Texture2D _normals;
    private RenderTarget? _finalTarget;
    private RenderTarget? _occlusionTarget;
    private readonly RenderTarget?[] _bloomDown = new RenderTarget?[MaxBloomLevels];
    private readonly RenderTarget?[] _bloomUp = new RenderTarget?[MaxBloomLevels];
    private int _bloomLevels;
    /// <summary>
    /// Points at a target of the chain and does not own it, so DisposeTargets only clears it; null
    /// means there is no glow to add.
    /// </summary>
    private RenderTarget? _bloomResult;

    /// <summary>Levels of the bloom chain (quarter size first); 0 until bloom first runs at this size.</summary>
    public int BloomLevels => _bloomLevels;

    /// <summary>
    /// Only the scene target's size is compared, because every other target's size derives from it:
    /// a change drops them all, and each is made again when its pass next runs.
    /// </summary>
    private void EnsureTargets(int width, int height)
    {
        if (_sceneTarget is not null && _sceneTarget.Width == width && _sceneTarget.Height == height) return;
        DisposeTargets();
        _sceneTarget = RenderTarget.Create(width, height, depth: true);
    }

    /// <summary>The normals-and-depth texture as the scene target's second colour attachment (call with it bound).</summary>
    private unsafe void AttachNormals()
    {
        if (_normals.Id != 0) return;
        var scene = _sceneTarget!;
        // Depth needs more than 8 bits.
        const PixelFormat format = PixelFormat.UncompressedR16G16B16A16;
        _normals = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, scene.Width, scene.Height, format, 1),
            Width = scene.Width,
            Height = scene.Height,
            Mipmaps = 1,
            Format = format,
        };
        // Point sampling keeps a read from averaging the normals or depths of two neighbouring
        // surfaces into a value that belongs to neither.
        Raylib.SetTextureFilter(_normals, TextureFilter.Point);
        Raylib.SetTextureWrap(_normals, TextureWrap.Clamp);
        Rlgl.FramebufferAttach(scene.Target.Id, _normals.Id, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(scene.Target.Id))
            throw new InvalidOperationException("A second half-float colour target is not supported by this GL driver.");
    }

    private void EnsureBloomChain()
    {
        if (_bloomLevels > 0) return;
        // The chain starts at a quarter of the scene's size: a glow needs no finer grain.
        var w = Math.Max(1, _sceneTarget!.Width / 4);
        var h = Math.Max(1, _sceneTarget.Height / 4);
        // The body runs before the size test, so even a tiny scene gets one level. A 1920x1080
        // scene gives 480x270, 240x135, 120x67, 60x33 and 30x16, stopping at MaxBloomLevels; a
        // 100x40 scene gives only 25x10, as the next would be 12x5.
        do
        {
            // 8 bits are enough here: the levels hold display values, and the glow is dithered by the scene under it.
            _bloomDown[_bloomLevels] = RenderTarget.Create(w, h, depth: false);
            _bloomUp[_bloomLevels] = RenderTarget.Create(w, h, depth: false);
            _bloomLevels++;
            w /= 2;
            h /= 2;
        }
        while (_bloomLevels < MaxBloomLevels && Math.Min(w, h) >= MinBloomSize);
    }

    private void DisposeTargets()
    {
        for (var i = _bloomLevels - 1; i >= 0; i--)
        {
            _bloomUp[i]?.Dispose();
            _bloomDown[i]?.Dispose();
            _bloomUp[i] = _bloomDown[i] = null;
        }
        // The zero makes EnsureBloomChain build again, as the zero Id below does for
        // AttachNormals; without them both would go on using freed textures.
        _bloomLevels = 0;
        _bloomResult = null;
        _occlusionTarget?.Dispose();
        _finalTarget?.Dispose();
        if (_normals.Id != 0) Rlgl.UnloadTexture(_normals.Id);
        _normals = default;
        _sceneTarget?.Dispose();
        _occlusionTarget = _finalTarget = _sceneTarget = null;
    }

    private void RunBloom(Bloom bloom)
    {
        var prefilter = Program("bloom_prefilter");
        var down = Program("bloom_down");
        var up = Program("bloom_up");
        // Cleared before the early return, so that Finish cannot add an earlier frame's glow when
        // a shader is unavailable.
        _bloomResult = null;
        if (prefilter is null || down is null || up is null) return;
        EnsureBloomChain();
        var threshold = Math.Clamp(bloom.Threshold, 0f, 1f);
        // Maps 0..1 to 0.05..0.95, so neither end is reached: a Scatter of 0.5 gives 0.5, and 1
        // gives 0.95.
        var scatter = 0.05f + 0.9f * Math.Clamp(bloom.Scatter, 0f, 1f);

        var source = _sceneTarget!;
        BeginPass(prefilter, _bloomDown[0]!);
        prefilter.Set(prefilter.Location("texel"), Texel(source));
        prefilter.Set(prefilter.Location("threshold"), threshold);
        // Half the threshold, but kept above zero when the threshold is 0; a threshold of 0.8
        // gives a knee of 0.4.
        prefilter.Set(prefilter.Location("knee"), Math.Max(threshold * 0.5f, 1e-3f));
        EndPass(source.Texture, _bloomDown[0]!);
        for (var i = 1; i < _bloomLevels; i++)
        {
            var from = _bloomDown[i - 1]!;
            BeginPass(down, _bloomDown[i]!);
            down.Set(down.Location("texel"), Texel(from));
            EndPass(from.Texture, _bloomDown[i]!);
        }
        var smaller = _bloomDown[_bloomLevels - 1]!;
        // Climbs from the smallest level to level 0, drawing the result so far together with the
        // down level of the same size. The output goes to a separate up target because a texture
        // cannot be sampled while it is drawn into. With a single level the loop does not run and
        // the result is _bloomDown[0].
        for (var i = _bloomLevels - 2; i >= 0; i--)
        {
            BeginPass(up, _bloomUp[i]!);
            up.Set(up.Location("texel"), Texel(smaller));
            up.Set(up.Location("scatter"), scatter);
            up.Set(up.Location("level"), _bloomDown[i]!.Texture);
            EndPass(smaller.Texture, _bloomUp[i]!);
            smaller = _bloomUp[i]!;
        }
        _bloomResult = smaller;
    }

    /// <summary>Soft occlusion from the normals and depth, at a quarter of the scene's size; false when it cannot be drawn.</summary>
    private bool RunOcclusion()
    {
        var program = Program("occlusion");
        if (program is null) return false;
        var scene = _sceneTarget!;
        _occlusionTarget ??= RenderTarget.Create(Math.Max(1, scene.Width / 4), Math.Max(1, scene.Height / 4), depth: false);
        // Degrees to radians, with 60 when there is no camera. The clamp keeps the tangent below
        // away from 0, which would make the radius infinite, and from the blow-up at 180 degrees.
        var fov = Math.Clamp(_drawList.Camera?.FieldOfView ?? 60f, 0.01f, 179f) * MathF.PI / 180f;
        BeginPass(program, _occlusionTarget);
        program.Set(program.Location("aoStrength"), OcclusionStrength);
        // The world radius as a share of the view's height at distance 1, which is 2 · tan(fov /
        // 2). At 60 degrees that is 0.15 / 0.577, about 0.26.
        program.Set(program.Location("aoRadius"), OcclusionWorldRadius * 0.5f / MathF.Tan(fov * 0.5f));
        program.Set(program.Location("aspect"), (float)scene.Width / scene.Height);
        // Reads what the scene pass wrote to the second attachment, so DrawScene must have run
        // with normals on in this frame.
        EndPass(_normals, _occlusionTarget);
        return true;
    }

    /// <summary>
    /// The final pass at render size. At a render scale of 1 it draws straight into the window;
    /// otherwise into a target that is then stretched over the window with bilinear filtering.
    /// </summary>
    private void Finish(Bloom? bloom, ChromaticAberration? aberration, bool occlusion, int outputWidth, int outputHeight)
    {
        var scene = _sceneTarget!;
        // Bloom may be asked for and still have no result; the variant then goes without BLOOM
        // instead of sampling a missing texture.
        var bloomTexture = bloom is not null ? _bloomResult : null;
        var variant = (bloomTexture is not null ? BloomVariant : 0) |
                      (aberration is not null ? AberrationVariant : 0) |
                      (occlusion ? OcclusionVariant : 0);
        var program = Program("final", variant, FinalDefines);
        var direct = scene.Width == outputWidth && scene.Height == outputHeight;
        if (!direct)
        {
            _finalTarget ??= RenderTarget.Create(scene.Width, scene.Height, depth: false);
            Raylib.BeginTextureMode(_finalTarget.Target);
        }
        // Without a program the draw below still runs with raylib's default shader, so the scene
        // appears without effects.
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            program.Set(program.Location("texel"), Texel(scene));
            program.Set(program.Location("aspect"), (float)scene.Width / scene.Height);
            if (bloomTexture is not null)
            {
                program.Set(program.Location("bloomIntensity"), bloom!.Intensity);
                program.Set(program.Location("bloomTex"), bloomTexture.Texture);
            }
            if (aberration is not null)
                program.Set(program.Location("aberration"), Math.Clamp(aberration.Intensity, 0f, 1f));
            // The caller may pass true only after RunOcclusion returned true, as that call creates
            // the target.
            if (occlusion) program.Set(program.Location("occlusionTex"), _occlusionTarget!.Texture);
        }
        // The negative height flips the source: GL stores render textures bottom row first, while
        // raylib's 2D drawing starts at the top.
        Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, scene.Width, -scene.Height),
            new Rectangle(0, 0, direct ? outputWidth : scene.Width, direct ? outputHeight : scene.Height), Vector2.Zero, 0f, RlColor.White);
        if (program is not null) Raylib.EndShaderMode();
        if (direct)
        {
            Rlgl.DrawRenderBatchActive();
            return;
        }
        Raylib.EndTextureMode();
        // Leaving texture mode has made the window the target again, so this second draw does the
        // scaling.
        var frame = _finalTarget!;
        Raylib.DrawTexturePro(frame.Texture, new Rectangle(0, 0, frame.Width, -frame.Height),
            new Rectangle(0, 0, outputWidth, outputHeight), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Starts a full-target pass; set the program's uniforms and samplers, then <see cref="EndPass"/>.</summary>
    private static void BeginPass(ShaderProgram program, RenderTarget target)
    {
        Raylib.BeginTextureMode(target.Target);
        Raylib.BeginShaderMode(program.Shader);
    }

    /// <summary>Draws <paramref name="source"/> (a texture of an offscreen target) over all of the target and ends the pass.</summary>
    private static void EndPass(Texture2D source, RenderTarget target)
    {
        // The quad is only batched here; EndShaderMode draws it while the shader and target are
        // still bound, so the two End calls must keep this order.
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Width, target.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static Vector2 Texel(RenderTarget t) => new(1f / t.Width, 1f / t.Height);
}
