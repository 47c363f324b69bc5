/*
 * Tests the keyboard shortcuts of the loaded wallpaper. A WallpaperHarness holds the scene and
 * Press sends it a key; the effect is then read from the variables, the shape's material, the
 * post-processing profile, the preferences or the application. Tests that press keys run one frame
 * first.
 */
using Veltrane.Engine.Input;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Tests.Look;

public class DevKeysTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_key_list_is_logged_once_at_start_and_speaks_of_Esc_only_where_Esc_quits(bool settings)
    {
        using var s = new WallpaperHarness();
        // Has to be set before Load, because the key list is written at start and its wording
        // depends on this value.
        s.W.Overlay.Overlay.SettingsReachable = settings;
        s.Load();
        s.Step(5);

        // Single fails on a second copy too, so the five frames show that the list is not
        // repeated.
        var keys = Assert.Single(s.Log, l => l.StartsWith("Keys: P next palette, R random colours, ", StringComparison.Ordinal));
        Assert.Equal(settings ? DevKeys.KeyList : DevKeys.WallpaperKeyList, keys);
        Assert.Equal(settings, keys.Contains("Esc twice quit", StringComparison.Ordinal));
    }

    [Fact]
    public void P_applies_the_next_palette_and_R_random_colours()
    {
        using var s = WallpaperHarness.Loaded();
        s.Step();

        s.Press(Key.P);
        Assert.Equal(1, s.M.actC);
        Assert.Equal(new Color(1, 0, 0, 1), s.A.backColor.Value);

        s.Press(Key.R);
        Assert.NotEqual(new Color(1, 0, 0, 1), s.A.backColor.Value);
        // The random colour can't be known beforehand, so the check is that the variable and the
        // material agree on it.
        Assert.Equal(s.A.backColor.Value, s.Shape.GetColor(ShaderProperty.ColorBack));
    }

    [Fact]
    public void B_C_and_L_toggle_their_variables_and_so_the_look()
    {
        using var s = WallpaperHarness.Loaded();
        s.Profile.TryGet<Bloom>(out var bloom);
        s.Profile.TryGet<ChromaticAberration>(out var aberration);
        s.Step();
        // The starting values are read and not assumed; the checks below are for their opposites.
        var bloomWas = s.A.bloom.Value;
        var aberrationWas = s.A.aberration.Value;
        var linesWere = s.A.linesOn.Value;

        s.Press(Key.B);
        s.Press(Key.C);
        s.Press(Key.L);

        Assert.Equal(!bloomWas, s.A.bloom.Value);
        Assert.Equal(!bloomWas, bloom.Active);
        Assert.Equal(!aberrationWas, s.A.aberration.Value);
        Assert.Equal(!aberrationWas, aberration.Active);
        Assert.Equal(linesWere ? 0 : 1, s.Shape.GetInt(ShaderProperty.LinesOn));

        s.Press(Key.B);
        Assert.Equal(bloomWas, bloom.Active);
    }

    [Fact]
    public void F_shows_and_hides_the_frame_rate_overlay_without_touching_the_frame_rate()
    {
        using var s = WallpaperHarness.Loaded();
        s.Step();
        var rate = s.Platform.Application.TargetFrameRate;
        Assert.DoesNotContain(s.Platform.Gui.Labels, l => l.Text.Contains("fps"));

        s.Press(Key.F);
        // Gives the newly enabled overlay a further frame in which to draw its label.
        s.Step();
        Assert.True(s.W.Scene.FindComponent<Fps>()!.Enabled);
        Assert.Contains(s.Platform.Gui.Labels, l => l.Text.EndsWith(" fps)"));
        Assert.Equal(rate, s.Platform.Application.TargetFrameRate);

        s.Press(Key.F);
        Assert.DoesNotContain(s.Platform.Gui.Labels, l => l.Text.EndsWith(" fps)"));
    }

    [Fact]
    public void Q_steps_the_stored_quality_and_wraps_after_the_last()
    {
        using var s = WallpaperHarness.Loaded();
        s.Step();
        var S = s.W.S;
        Assert.Equal(4, S.graphicQuality.Value);

        s.Press(Key.Q);
        Assert.Equal(5, S.graphicQuality.Value);
        Assert.Equal(5, s.Platform.Prefs.Load(S.GraphicQuality, -1));
        Assert.Equal(0.75f, s.Platform.Pipeline.RenderScale, 5);

        // Moves to the last entry without a change notice, so the next press has to wrap: from
        // Length - 1 to 0, where the render scale is 1 again.
        S.graphicQuality.SetSilently(S.graphicQualityDATA.Length - 1);
        s.Press(Key.Q);
        Assert.Equal(0, S.graphicQuality.Value);
        Assert.Equal(1f, s.Platform.Pipeline.RenderScale, 5);
    }

    [Fact]
    public void Escape_twice_asks_the_application_to_quit()
    {
        using var s = WallpaperHarness.Loaded();
        s.Step();
        Assert.False(s.Platform.Application.QuitRequested);

        // The first Escape must not quit by itself; it takes the second press to raise the
        // request.
        s.Press(Key.Escape);
        Assert.False(s.Platform.Application.QuitRequested);
        s.Press(Key.Escape);

        Assert.True(s.Platform.Application.QuitRequested);
    }
}
