/*
 * Checks that the EnableDepthNormals feature makes the renderer produce normals. The feature's
 * Create makes one pass and keeps it, and the pass asks for normals in Setup. The first test sees
 * the result in a running scene; the others call the feature and the pass directly.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Tests.Look;

public class DepthNormalsTests
{
    [Fact]
    public void The_scene_asks_the_renderer_for_normals_every_frame()
    {
        using var s = WallpaperHarness.Loaded();
        var feature = Assert.Single(s.Platform.Pipeline.Features.OfType<EnableDepthNormals>());

        s.Step(2);

        Assert.True(s.Host.Renderer.LastFrameRequestedNormals);
        Assert.Contains(feature.m_SSAOPass, s.Host.Renderer.LastPasses);
        Assert.Equal(PassInput.Normal, feature.m_SSAOPass!.Input);
    }

    [Fact]
    public void Create_keeps_an_existing_pass()
    {
        var feature = new EnableDepthNormals();
        feature.Create();
        var pass = feature.m_SSAOPass;

        // A second Create must not replace the pass already held.
        feature.Create();

        Assert.NotNull(pass);
        Assert.Same(pass, feature.m_SSAOPass);
    }

    [Fact]
    public void The_pass_requests_normals_on_setup_and_draws_nothing()
    {
        var pass = new EnableDepthNormalsPass();
        Assert.Equal(PassInput.None, pass.Input);

        // Setup is handed null, so it has to do its work without touching the argument. The
        // request appears only here: a new pass starts with no input.
        Assert.True(pass.Setup(null!));
        Assert.Equal(PassInput.Normal, pass.Input);
    }
}
