using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;

namespace Veltrane.StoreStress;

/// <summary>
/// The entries one stress round writes, in order, each with a value that only that round gives.
/// Shared with the test that kills the writer, so both sides agree on what a round looks like.
/// </summary>
internal static class StressRound
{
    /// <summary>Spans three database pages, so a torn write would show, and stays within a text setting's limit.</summary>
    private const int BigTextLength = 12_000;

    public static readonly Entry[] Entries =
    {
        new("Roundint", (s, r) => s.Save("Round", r), (s, r) => s.Load("Round", int.MinValue) == r),
        new("Roundfloat", (s, r) => s.Save("Round", Third(r)), (s, r) => s.Load("Round", float.NaN).Equals(Third(r))),
        new("Roundstring", (s, r) => s.Save("Round", Text(r)), (s, r) => s.Load("Round", "") == Text(r)),
        new("Roundbool", (s, r) => s.Save("Round", r % 2 == 1), (s, r) => s.Load("Round", r % 2 == 0) == (r % 2 == 1)),
        new("RoundColor", (s, r) => s.Save("Round", Colour(r)), (s, r) => s.Load("Round", new Color(-1, -1, -1, -1)) == Colour(r)),
        new("Bigstring", (s, r) => s.Save("Big", BigText(r)), (s, r) => s.Load("Big", "") == BigText(r)),
        new("Backint", (s, r) => s.Save("Back", -r), (s, r) => s.Load("Back", int.MinValue) == -r),
        new("Backfloat", (s, r) => s.Save("Back", r * -1.1f), (s, r) => s.Load("Back", float.NaN).Equals(r * -1.1f)),
    };

    public static void Write(KeyValueStore store, int round)
    {
        foreach (var entry in Entries)
            entry.Write(store, round);
    }

    private static float Third(int round) => round / 3f;

    private static string Text(int round) => "round " + round.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Color Colour(int round) => new(round % 256 / 255f, 1f / (round + 1), round * 0.001f, 0.5f);

    private static string BigText(int round) => string.Create(BigTextLength, round, (span, r) =>
    {
        var digit = (char)('0' + r % 10);
        span.Fill(digit);
        Text(r).AsSpan().CopyTo(span);
    });

    internal sealed record Entry(string Name, Action<KeyValueStore, int> Write, Func<KeyValueStore, int, bool> Holds);
}
