/*
 * Checks how the bench command's list of effects to leave out is parsed, printed back, and refused
 * with exit code and message when a name is unknown.
 */
namespace Veltrane.App.Tests;

[Collection(OneAtATime.Name)]
public class BenchEffectsTests
{
    [Fact]
    public void Effects_to_leave_out_are_read_from_lists_and_repeats_in_any_case()
    {
        // Covers a space after a comma, a capital, an empty item and a second "bloom"; combining
        // flags absorbs the repeat.
        var set = BenchEffectNames.Parse(new[] { "bloom, Occlusion", "shape,,bloom" }, out var unknown);
        Assert.Null(unknown);
        Assert.Equal(BenchEffects.Bloom | BenchEffects.Occlusion | BenchEffects.Shape, set);
        Assert.Equal("bloom,occlusion,shape", BenchEffectNames.Format(set));
    }

    [Fact]
    public void An_unknown_effect_is_refused_naming_it_and_the_known_ones()
    {
        var error = new StringWriter();
        var code = Cli.Run(new[] { "bench", "--off", "bloom,sparkle" }, new StringWriter(), error);
        Assert.Equal(Cli.UsageError, code);
        Assert.Contains("'sparkle'", error.ToString());
        Assert.Contains("aberration", error.ToString());
    }
}
