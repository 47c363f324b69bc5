using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Veltrane.Desktop.Rendering;

// Offscreen targets, bloom, the composite and the final anti-aliased pass to the window.
public sealed partial class RaylibRenderer
{
    private const int MaxBloomLevels = 5;
    private const int MinBloomSize = 8;
    private const float OcclusionStrength = 0.55f;
    private const float OcclusionWorldRadius = 0.3f;

    private RenderTarget? _sceneTarget;
    private RenderTarget? _normalsTarget;
    private RenderTarget? _compositeTarget;
    private readonly RenderTarget?[] _bloomDown = new RenderTarget?[MaxBloomLevels];
    private readonly RenderTarget?[] _bloomUp = new RenderTarget?[MaxBloomLevels];
    private int _bloomLevels;
    private RenderTarget? _bloomResult;

    /// <summary>Levels of the last bloom chain (half size first).</summary>
    public int BloomLevels => _bloomLevels;

    private void EnsureTargets(int width, int height)
    {
        if (_sceneTarget is not null && _sceneTarget.Width == width && _sceneTarget.Height == height) return;
        DisposeTargets();
        _sceneTarget = RenderTarget.Create(width, height, depth: true);
        _compositeTarget = RenderTarget.Create(width, height, depth: false);
    }

    private RenderTarget NormalsTarget()
    {
        var scene = _sceneTarget!;
        return _normalsTarget ??= RenderTarget.Create(scene.Width, scene.Height, depth: true);
    }

    private void EnsureBloomChain()
    {
        if (_bloomLevels > 0) return;
        var w = _sceneTarget!.Width / 2;
        var h = _sceneTarget.Height / 2;
        do
        {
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
        _bloomLevels = 0;
        _bloomResult = null;
        _normalsTarget?.Dispose();
        _compositeTarget?.Dispose();
        _sceneTarget?.Dispose();
        _normalsTarget = _compositeTarget = _sceneTarget = null;
    }

    private void RunBloom(Bloom bloom)
    {
        var prefilter = Program("bloom_prefilter");
        var down = Program("bloom_down");
        var up = Program("bloom_up");
        if (prefilter is null || down is null || up is null)
        {
            _bloomResult = null;
            return;
        }
        EnsureBloomChain();
        // The threshold is a display brightness; the frame is linear.
        var threshold = SrgbToLinear(Math.Clamp(bloom.Threshold, 0f, 1f));
        var scatter = 0.05f + 0.9f * Math.Clamp(bloom.Scatter, 0f, 1f);

        var source = _sceneTarget!;
        BeginPass(prefilter, _bloomDown[0]!);
        prefilter.Set(prefilter.Location("texel"), Texel(source));
        prefilter.Set(prefilter.Location("threshold"), threshold);
        prefilter.Set(prefilter.Location("knee"), Math.Max(threshold * 0.5f, 1e-3f));
        EndPass(source, _bloomDown[0]!);
        for (var i = 1; i < _bloomLevels; i++)
        {
            var from = _bloomDown[i - 1]!;
            BeginPass(down, _bloomDown[i]!);
            down.Set(down.Location("texel"), Texel(from));
            EndPass(from, _bloomDown[i]!);
        }
        var smaller = _bloomDown[_bloomLevels - 1]!;
        for (var i = _bloomLevels - 2; i >= 0; i--)
        {
            BeginPass(up, _bloomUp[i]!);
            up.Set(up.Location("texel"), Texel(smaller));
            up.Set(up.Location("scatter"), scatter);
            up.Set(up.Location("level"), _bloomDown[i]!.Texture);
            EndPass(smaller, _bloomUp[i]!);
            smaller = _bloomUp[i]!;
        }
        _bloomResult = smaller;
    }

    private void Composite(Bloom? bloom, ChromaticAberration? aberration, bool occlusion)
    {
        var program = Program("composite");
        var scene = _sceneTarget!;
        var target = _compositeTarget!;
        if (program is null)
        {
            Copy(scene, target);
            return;
        }
        var bloomTexture = bloom is not null ? _bloomResult : null;
        var fov = Math.Clamp(_camera?.FieldOfView ?? 60f, 0.01f, 179f) * MathF.PI / 180f;
        BeginPass(program, target);
        program.Set(program.Location("texel"), Texel(scene));
        program.Set(program.Location("aspect"), (float)scene.Width / scene.Height);
        program.Set(program.Location("bloomIntensity"), bloomTexture is null ? 0f : bloom!.Intensity);
        if (bloomTexture is not null) program.Set(program.Location("bloomTex"), bloomTexture.Texture);
        program.Set(program.Location("aberration"), aberration is null ? 0f : Math.Clamp(aberration.Intensity, 0f, 1f));
        program.Set(program.Location("aoStrength"), occlusion ? OcclusionStrength : 0f);
        if (occlusion)
        {
            program.Set(program.Location("normalsTex"), _normalsTarget!.Texture);
            program.Set(program.Location("aoRadius"), OcclusionWorldRadius * 0.5f / MathF.Tan(fov * 0.5f));
        }
        EndPass(scene, target);
    }

    private void PresentToWindow(int width, int height)
    {
        var frame = _compositeTarget!;
        var program = Program("fxaa");
        var source = new Rectangle(0, 0, frame.Width, -frame.Height);
        var dest = new Rectangle(0, 0, width, height);
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            program.Set(program.Location("texel"), Texel(frame));
        }
        Raylib.DrawTexturePro(frame.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
        if (program is not null) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Starts a full-target pass; set the program's uniforms and samplers, then <see cref="EndPass"/>.</summary>
    private static void BeginPass(ShaderProgram program, RenderTarget target)
    {
        Raylib.BeginTextureMode(target.Target);
        Raylib.BeginShaderMode(program.Shader);
    }

    /// <summary>Draws <paramref name="source"/> over all of the target and ends the pass.</summary>
    private static void EndPass(RenderTarget source, RenderTarget target)
    {
        Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Width, target.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static void Copy(RenderTarget source, RenderTarget target)
    {
        Raylib.BeginTextureMode(target.Target);
        Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Width, target.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndTextureMode();
    }

    private static Vector2 Texel(RenderTarget t) => new(1f / t.Width, 1f / t.Height);

    private static float SrgbToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
