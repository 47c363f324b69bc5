using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The glow in two small passes: the scene's rim and highlight light taken down to a quarter of its
/// size (the tight glow), then to a sixteenth through a wide Gaussian (the halo); the final pass
/// samples both, mixed by the scatter. On a software rasteriser every pass has a fixed cost
/// however small its target, so two levels cost far less than a chain of them. 8-bit levels are
/// enough: the final pass dithers the frame after adding the glow.
/// </summary>
internal sealed class BloomChain : IDisposable
{
    private readonly ShaderLibrary _shaders;
    private RenderTarget? _tight;
    private RenderTarget? _wide;

    public BloomChain(ShaderLibrary shaders) => _shaders = shaders;

    /// <summary>Levels made (0 until bloom first runs at this size).</summary>
    public int Levels => _tight is null ? 0 : 2;

    public RenderTarget? Tight => _tight;

    public RenderTarget? Wide => _wide;

    /// <summary>Runs both passes over the scene; false when the programs cannot be had.</summary>
    public bool Run(RenderTarget scene, Bloom bloom)
    {
        var prefilter = _shaders.Get("bloom_prefilter");
        var blur = _shaders.Get("bloom_wide");
        if (prefilter is null || blur is null) return false;
        Ensure(scene.Width, scene.Height);
        var tight = _tight!;
        var wide = _wide!;
        var threshold = Math.Clamp(bloom.Threshold, 0f, 1f);

        FullScreenPass.Begin(prefilter, tight);
        prefilter.Set(prefilter.Location("texel"), FullScreenPass.Texel(scene));
        prefilter.Set(prefilter.Location("threshold"), threshold);
        prefilter.Set(prefilter.Location("knee"), Math.Max(threshold * 0.5f, 1e-3f));
        FullScreenPass.End(scene.Texture, tight);

        FullScreenPass.Begin(blur, wide);
        blur.Set(blur.Location("texel"), FullScreenPass.Texel(tight));
        FullScreenPass.End(tight.Texture, wide);
        return true;
    }

    /// <summary>The share of the wide halo in the glow for a bloom's scatter.</summary>
    public static float WideShare(Bloom bloom) => 0.05f + 0.9f * Math.Clamp(bloom.Scatter, 0f, 1f);

    private void Ensure(int width, int height)
    {
        var w = Math.Max(1, width / 4);
        var h = Math.Max(1, height / 4);
        if (_tight is not null && _tight.Width == w && _tight.Height == h) return;
        Dispose();
        _tight = RenderTarget.Create(w, h, depth: false);
        _wide = RenderTarget.Create(Math.Max(1, w / 4), Math.Max(1, h / 4), depth: false);
    }

    public void Dispose()
    {
        _wide?.Dispose();
        _tight?.Dispose();
        _wide = _tight = null;
    }
}
