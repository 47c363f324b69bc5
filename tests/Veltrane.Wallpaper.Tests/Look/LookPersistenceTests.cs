/*
 * Checks that changes to the look variables reach the preference store and come back at the next
 * start. Tests hand an InMemoryPreferenceStore to a WallpaperHarness, and the restart test builds
 * two harnesses over one store, so the store alone carries the look between them. Results are read
 * from the variables and also from the shape's material and the post-processing profile, because a
 * restored value must get as far as the rendering.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Tests.Look;

public class LookPersistenceTests
{
    private static readonly Color Violet = new(0.5f, 0.25f, 1f, 1f);

    [Fact]
    public void Changes_are_stored_under_the_variables_names()
    {
        var store = new InMemoryPreferenceStore();
        using var s = WallpaperHarness.Loaded(store: store);
        var a = s.A;

        a.topColor.Value = Violet;
        a.linesOn.Value = true;
        a.linesCount.Value = 40f;
        a.frensnelMix.Value = 0.1f;
        a.bloom.Value = false;
        a.aberration.Value = false;

        var prefs = s.Platform.Prefs;
        Assert.Equal(Violet, prefs.Load("topColor", Color.Clear));
        // A switch is stored under its variable's name plus "bool", as the text "1" or "0", so the
        // raw string is compared here.
        Assert.True(store.TryGetString("linesOnbool", out var lines) && lines == "1");
        Assert.Equal(40f, prefs.Load("linesCount", 0f));
        Assert.Equal(0.1f, prefs.Load("frensnelMix", 0f));
        Assert.True(store.TryGetString("bloombool", out var bloom) && bloom == "0");
        Assert.True(store.TryGetString("aberrationbool", out var aberration) && aberration == "0");
        // The front colour was never assigned, so no entry may appear for it.
        Assert.False(store.Contains("frontColorColor"));
    }

    [Fact]
    public void The_next_start_shows_the_stored_look_before_its_first_frame()
    {
        var store = new InMemoryPreferenceStore();
        using (var first = WallpaperHarness.Loaded(store: store))
        {
            first.M.SetPredefinedColors(7);
            first.A.linesOn.Value = true;
            first.A.linesOpacity.Value = 0.9f;
            first.A.frensnelPower.Value = 4f;
            first.A.bloom.Value = false;
        }

        using var next = WallpaperHarness.Loaded(store: store);

        var a = next.A;
        Assert.Equal(new Color(0x3B / 255f, 0x81 / 255f, 0xE9 / 255f, 1f), a.frontColor.Value);
        Assert.Equal(a.frontColor.Value, next.Shape.GetColor(ShaderProperty.ColorFront));
        Assert.Equal(new Color(0x27 / 255f, 0x58 / 255f, 0xA8 / 255f, 1f), next.Shape.GetColor(ShaderProperty.ColorDown));
        Assert.Equal(1, next.Shape.GetInt(ShaderProperty.LinesOn));
        Assert.Equal(0.9f, next.Shape.GetFloat(ShaderProperty.Opacity));
        Assert.Equal(4f, next.Shape.GetFloat(ShaderProperty.FrensnelPower));
        // linesCount was not changed in the first run, so nothing overrides its initial value.
        Assert.Equal(a.linesCount.InitialValue, next.Shape.GetFloat(ShaderProperty.Lines));
        Assert.True(next.Profile.TryGet<Bloom>(out var bloom));
        Assert.False(bloom.Active);
        Assert.True(next.Profile.TryGet<ChromaticAberration>(out var aberration));
        Assert.True(aberration.Active);
    }

    [Fact]
    public void Over_an_empty_store_nothing_changes_at_load_yet_the_material_is_painted()
    {
        using var s = new WallpaperHarness();
        var changes = 0;
        foreach (var v in s.A.FaceColors) v.Changed.Register(_ => changes++);
        s.A.linesCount.Changed.Register(_ => changes++);
        // A line count of -1 marks the material as unpainted; the later comparison can then pass
        // only if loading writes the property without a change event.
        s.Shape.SetFloat(ShaderProperty.Lines, -1f);

        s.Host.Load();

        Assert.Equal(0, changes);
        Assert.Equal(s.A.linesCount.Value, s.Shape.GetFloat(ShaderProperty.Lines));
        Assert.Equal(s.A.downColor.Value, s.Shape.GetColor(ShaderProperty.ColorDown));
    }
}
