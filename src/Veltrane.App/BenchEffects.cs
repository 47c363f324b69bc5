namespace Veltrane.App;

/// <summary>Parts of the frame a benchmark run can leave out, to see what each costs.</summary>
[Flags]
internal enum BenchEffects
{
    None = 0,
    Bloom = 1,
    Aberration = 2,
    /// <summary>The depth-and-normals draw and the soft occlusion from it.</summary>
    Occlusion = 4,
    Antialiasing = 8,
    Background = 16,
    Deformers = 32,
    /// <summary>The shape's own draw.</summary>
    Shape = 64,
    /// <summary>The settings overlay's draw (its layout still runs), to see the overlay's share of a frame with a window open.</summary>
    Overlay = 128,
    /// <summary>The particles round the shape.</summary>
    Particles = 256,
}

internal static class BenchEffectNames
{
    /// <summary>The names the command line takes, in the order the frame-cost script reports them.</summary>
    public static readonly (string name, BenchEffects effect)[] All =
    {
        ("bloom", BenchEffects.Bloom),
        ("aberration", BenchEffects.Aberration),
        ("occlusion", BenchEffects.Occlusion),
        ("antialiasing", BenchEffects.Antialiasing),
        ("background", BenchEffects.Background),
        ("deformers", BenchEffects.Deformers),
        ("shape", BenchEffects.Shape),
        ("overlay", BenchEffects.Overlay),
        ("particles", BenchEffects.Particles),
    };

    /// <summary>Comma-separated names to a set; the first unknown name when there is one.</summary>
    public static BenchEffects Parse(IEnumerable<string> tokens, out string? unknown)
    {
        unknown = null;
        var set = BenchEffects.None;
        foreach (var token in tokens)
        {
            foreach (var part in token.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var match = Array.FindIndex(All, e => string.Equals(e.name, part, StringComparison.OrdinalIgnoreCase));
                if (match < 0)
                {
                    unknown ??= part;
                    continue;
                }
                set |= All[match].effect;
            }
        }
        return set;
    }

    public static string Format(BenchEffects set)
    {
        if (set == BenchEffects.None) return "none";
        return string.Join(',', All.Where(e => (set & e.effect) != 0).Select(e => e.name));
    }
}
