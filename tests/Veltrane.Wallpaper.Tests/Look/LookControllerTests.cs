/*
 * Checks how the look's variables reach the shape's material, the background and the
 * post-processing profile. The tests load a scene through WallpaperHarness, set a variable or call
 * AppManager, and read the result back without running a frame, so the changes have to arrive at
 * once. Random colours are compared with a second RandomSource of the same seed, which makes the
 * order and number of draws part of what is tested. StandaloneManager builds a manager by hand for
 * the one test that needs a profile without overrides.
 */
using System.Globalization;
using Veltrane.Engine;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Tests.Look;

public class LookControllerTests
{
    /// <summary>
    /// Runs in the same face order as SceneAssets.FaceColors; the tests use one index for both
    /// lists.
    /// </summary>
    private static readonly IReadOnlyList<string> FaceProperties = ShaderProperty.FaceColors;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_face_colour_variable_paints_its_own_property_only(int face)
    {
        using var s = WallpaperHarness.Loaded();
        // Snapshot of the six properties, against which the five untouched ones are compared after
        // the change.
        var before = FaceProperties.Select(p => s.Shape.GetColor(p)).ToArray();
        var colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);

        s.A.FaceColors[face].Value = colour;

        for (var i = 0; i < FaceProperties.Count; i++)
            Assert.Equal(i == face ? colour : before[i], s.Shape.GetColor(FaceProperties[i]));
        Assert.Equal(MaterialValueKind.Color, s.Shape.Properties[FaceProperties[face]].Kind);
    }

    [Fact]
    public void Face_colours_go_to_the_renderers_own_material_not_the_shared_one()
    {
        using var s = WallpaperHarness.Loaded();
        s.A.frontColor.Value = new Color(1, 0, 1, 1);

        Assert.Equal(new Color(1, 0, 1, 1), s.Shape.GetColor(ShaderProperty.ColorFront));
        // The shared material must not even gain the property; a write there would reach whatever
        // else uses that material.
        Assert.False(s.W.ShapeRenderer.SharedMaterial.HasProperty(ShaderProperty.ColorFront));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Lines_on_is_written_as_an_integer(bool on, int expected)
    {
        using var s = WallpaperHarness.Loaded();
        // Sets the opposite first, so that the value checked has to come from the second call and
        // not from the loaded look.
        s.M.SetLinesOn(!on);

        s.M.SetLinesOn(on);

        var value = s.Shape.Properties[ShaderProperty.LinesOn];
        Assert.Equal(MaterialValueKind.Int, value.Kind);
        Assert.Equal(expected, value.Int);
    }

    /// <summary>
    /// The variable is given by name, since an attribute can't hold the object, and FloatVariable
    /// looks it up. 7.25 has an exact binary form, so the comparison needs no tolerance.
    /// </summary>
    [Theory]
    [InlineData("linesCount", ShaderProperty.Lines)]
    [InlineData("linesPower", ShaderProperty.Power)]
    [InlineData("linesOpacity", ShaderProperty.Opacity)]
    [InlineData("frensnelPower", ShaderProperty.FrensnelPower)]
    [InlineData("frensnelMix", ShaderProperty.ColorFrensnelMix)]
    public void Line_and_fresnel_variables_drive_their_float_properties(string variable, string property)
    {
        using var s = WallpaperHarness.Loaded();
        var v = FloatVariable(s.A, variable);

        v.Value = 7.25f;

        Assert.Equal(MaterialValueKind.Float, s.Shape.Properties[property].Kind);
        Assert.Equal(7.25f, s.Shape.GetFloat(property));
    }

    [Fact]
    public void The_lines_toggle_variable_drives_lines_on()
    {
        using var s = WallpaperHarness.Loaded();
        s.A.linesOn.Value = true;
        Assert.Equal(1, s.Shape.GetInt(ShaderProperty.LinesOn));
        s.A.linesOn.Value = false;
        Assert.Equal(0, s.Shape.GetInt(ShaderProperty.LinesOn));
    }

    /// <summary>
    /// No variable is changed and no frame is run here, so loading itself must write the starting
    /// values to the materials.
    /// </summary>
    [Fact]
    public void The_material_shows_the_look_before_the_first_frame()
    {
        using var s = WallpaperHarness.Loaded();
        var a = s.A;

        for (var i = 0; i < 6; i++)
            Assert.Equal(a.FaceColors[i].Value, s.Shape.GetColor(FaceProperties[i]));
        Assert.Equal(a.linesOn.Value ? 1 : 0, s.Shape.GetInt(ShaderProperty.LinesOn));
        Assert.Equal(a.linesCount.Value, s.Shape.GetFloat(ShaderProperty.Lines));
        Assert.Equal(a.linesPower.Value, s.Shape.GetFloat(ShaderProperty.Power));
        Assert.Equal(a.linesOpacity.Value, s.Shape.GetFloat(ShaderProperty.Opacity));
        Assert.Equal(a.frensnelPower.Value, s.Shape.GetFloat(ShaderProperty.FrensnelPower));
        Assert.Equal(a.frensnelMix.Value, s.Shape.GetFloat(ShaderProperty.ColorFrensnelMix));
        Assert.Equal(a.backgroundColor.Value, s.Background.GetColor(ShaderProperty.BackgroundColor));
    }

    [Fact]
    public void Bloom_and_aberration_variables_switch_the_profiles_overrides()
    {
        using var s = WallpaperHarness.Loaded();
        Assert.True(s.Profile.TryGet<Bloom>(out var bloom));
        Assert.True(s.Profile.TryGet<ChromaticAberration>(out var aberration));

        // The two switches are thrown one at a time, so a variable that also moved the other
        // override would be noticed.
        s.A.bloom.Value = false;
        Assert.False(bloom.Active);
        Assert.True(aberration.Active);

        s.A.aberration.Value = false;
        Assert.False(aberration.Active);

        s.A.bloom.Value = true;
        Assert.True(bloom.Active);
        Assert.False(aberration.Active);
    }

    [Fact]
    public void Post_effect_switches_leave_a_profile_without_that_override_alone()
    {
        using var host = new HeadlessHost();
        var profile = new PostProcessProfile();
        var manager = StandaloneManager(host.Platform, profile);

        // Switching an override that the profile lacks must neither throw nor add it.
        manager.SetBloom(true);
        manager.SetAberationVisible(true);
        Assert.Empty(profile.Overrides);

        // With an inactive Bloom as the sole override, switching on the aberration must not
        // activate it by mistake.
        var bloom = profile.Add(new Bloom { Active = false });
        manager.SetAberationVisible(true);
        Assert.False(bloom.Active);
        Assert.Single(profile.Overrides);
    }

    [Fact]
    public void Random_colours_are_saturated_bright_opaque_and_reach_the_material()
    {
        using var s = WallpaperHarness.Loaded(seed: 42);
        var changes = 0;
        // Counts change notices: six in total means one colour set per face, with no passing
        // values in between.
        foreach (var v in s.A.FaceColors) v.Changed.Register(_ => changes++);

        s.M.RandomColors();

        Assert.Equal(6, changes);
        for (var i = 0; i < 6; i++)
        {
            var c = s.A.FaceColors[i].Value;
            var (_, sat, val) = c.ToHsv();
            Assert.Equal(1f, c.a);
            Assert.Equal(1f, sat, 5);
            Assert.InRange(val, 0.9f, 1f);
            Assert.Equal(c, s.Shape.GetColor(FaceProperties[i]));
        }
        // Guards against one random colour being used for all six faces, which the checks in the
        // loop would let through.
        Assert.True(s.A.FaceColors.Select(v => v.Value).Distinct().Count() > 1);
    }

    [Fact]
    public void Random_colours_draw_hue_then_value_per_face_from_the_shared_generator()
    {
        using var s = WallpaperHarness.Loaded(seed: 7);
        // Matches the scene's generator only as long as loading draws nothing from it; a draw
        // added during loading would shift the colours and fail this test.
        var reference = new RandomSource(7);

        s.M.RandomColors();

        foreach (var variable in s.A.FaceColors)
        {
            // The hue must be drawn before the value, and both for one face before the next face
            // begins. Saturation is fixed at 1 and takes no draw.
            var h = reference.Value;
            var v = reference.Range(0.9f, 1f);
            Assert.Equal(Color.FromHsv(h, 1f, v), variable.Value);
        }
        // The next numbers agree, so RandomColors drew exactly as many as the reference did.
        Assert.Equal(reference.Value, s.Platform.Random.Value);
    }

    [Fact]
    public void GenRandoms_draws_hue_saturation_and_value_in_that_order_and_range()
    {
        using var s = WallpaperHarness.Loaded(seed: 99);
        var reference = new RandomSource(99);

        for (var i = 0; i < 50; i++)
        {
            s.M.GenRandoms(out var h, out var sat, out var v);
            // The reference draws as these three checks run, so their order is the order under
            // test; swapping them would break the comparison.
            Assert.Equal(reference.Value, h);
            Assert.Equal(reference.Range(0.9f, 1f), sat);
            Assert.Equal(reference.Range(0.8f, 1f), v);
            Assert.InRange(h, 0f, 1f);
            Assert.InRange(sat, 0.9f, 1f);
            Assert.InRange(v, 0.8f, 1f);
        }
    }

    [Fact]
    public void SetMaterialColor_writes_the_settings_references_in_face_order()
    {
        using var s = WallpaperHarness.Loaded();
        var order = new List<string>();
        foreach (var v in s.A.FaceColors)
        {
            var name = v.Name;
            v.Changed.Register(_ => order.Add(name));
        }
        // The reds run from 0.1 to 0.6, so two faces that were swapped would show up in the
        // comparison.
        var c = Enumerable.Range(1, 6).Select(i => new Color(i / 10f, 0, 0, 1)).ToArray();

        s.M.SetMaterialColor(c[0], c[1], c[2], c[3], c[4], c[5]);

        Assert.Equal(new[] { "frontColor", "backColor", "leftColor", "rightColor", "topColor", "downColor" }, order);
        Assert.Equal(c, s.A.FaceColors.Select(v => v.Value));
    }

    [Fact]
    public void Background_lines_use_a_point_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only; its clone can be given a decimal comma, under
        // which 0.25 would be written 0,250.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            CultureInfo.CurrentCulture = comma;
            using var s = WallpaperHarness.Loaded();
            // Drops the lines logged while loading, so that the count at the end covers the two
            // calls alone.
            s.Host.LogLines.Clear();
            var c = new Color(0.25f, 0.5f, 0.125f, 1f);

            s.M.SetBackgroundColor(c);
            Assert.Equal("SET BACKGROUND :RGBA(0.250, 0.500, 0.125, 1.000)", s.Log[^1]);
            Assert.Equal(c, s.Background.GetColor(ShaderProperty.BackgroundColor));

            // Changes the variable without a notice, so the repaint must come from the call
            // without arguments, which reads the variable. The final count of two lines confirms
            // that this step logged nothing.
            s.A.backgroundColor.SetSilently(new Color(0.9f, 0.8f, 0.7f, 1f));
            s.M.SetBackgroundColor();
            Assert.Equal("SET BACKGROUND", s.Log[^1]);
            Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), s.Background.GetColor(ShaderProperty.BackgroundColor));
            Assert.Equal(2, s.Log.Count);
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when a check fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Background_colour_changes_repaint_the_background()
    {
        using var s = WallpaperHarness.Loaded();
        s.Host.LogLines.Clear();
        var c = new Color(0.3f, 0.1f, 0.2f, 1f);

        s.A.backgroundColor.Set(c);

        Assert.Equal(c, s.Background.GetColor(ShaderProperty.BackgroundColor));
        // One change gives one repaint and one line, in the form without the colour.
        Assert.Equal(new[] { "SET BACKGROUND" }, s.Log);
    }

    /// <summary>
    /// An unknown name throws, so a misspelt row fails with a clear cause.
    /// </summary>
    private static TrackedVariable<float> FloatVariable(SceneAssets a, string name) => name switch
    {
        "linesCount" => a.linesCount,
        "linesPower" => a.linesPower,
        "linesOpacity" => a.linesOpacity,
        "frensnelPower" => a.frensnelPower,
        "frensnelMix" => a.frensnelMix,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Builds the few objects an AppManager refers to, around the profile the caller passes in, and
    /// returns it loaded.
    /// </summary>
    private static AppManager StandaloneManager(Platform platform, PostProcessProfile profile)
    {
        var assets = new SceneAssets();
        var scene = new Engine.Scenes.Scene(platform);
        var camera = scene.CreateObject("cam").AddComponent(new Camera());
        var shape = scene.CreateObject("shape").AddComponent(new MeshRenderer(RoundedCube.Create(), new Material("Shape", "shape")));
        var manager = scene.CreateObject("m").AddComponent(new AppManager
        {
            S = assets.Settings,
            camera = camera,
            urp = platform.Pipeline,
            volume = profile,
            background = new Material("Background", "background"),
            deformRenderer = shape,
            clockStart = assets.clockStart,
            clockStop = assets.clockStop,
        });
        // Comes last, so that the manager already has its references when loading starts it.
        scene.Load();
        return manager;
    }
}
