using System.Diagnostics;
using System.Globalization;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.StoreStress;

// Writes stress rounds into a preference store until it is killed (or, as a safety net, for two
// minutes), printing each round's number once all of its entries are committed.
//   Veltrane.StoreStress <store path> <first round>
//   Veltrane.StoreStress --bench <store path> <writes>     times single writes and reads
//   Veltrane.StoreStress --kill-run <kills> <folder>       kills a writer over and over, counts lost values
//   Veltrane.StoreStress --oversized <store path> <bytes>  puts a text of that size in the colour entry "Front"
//   Veltrane.StoreStress --load-colour <store path>        loads "Front" as the wallpaper's first frame would
//   Veltrane.StoreStress --open-on-go <store path> <entry> opens the store when a line comes in, sets the entry, says "file" or "memory"
//   Veltrane.StoreStress --random-colours <store path> <ms> the wallpaper's random colours again and again, each entry's write pausing
var log = new Log(new StderrLogSink());

if (args.Length == 3 && args[0] == "--oversized")
{
    using var created = SqlitePreferenceStore.Open(args[1], log);
    created.Dispose();
    using var sql = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={args[1]};Pooling=False");
    sql.Open();
    using var insert = sql.CreateCommand();
    // SQLite builds the text itself, so this process never holds it.
    insert.CommandText = "INSERT OR REPLACE INTO entries (name, kind, value) VALUES ('FrontColor', 'text', printf('%.*c', $bytes, '1'))";
    insert.Parameters.AddWithValue("$bytes", long.Parse(args[2], CultureInfo.InvariantCulture));
    insert.ExecuteNonQuery();
    return 0;
}
if (args.Length == 2 && args[0] == "--load-colour")
{
    var watch = Stopwatch.StartNew();
    using var opened = PreferenceStoreFactory.Open(args[1], log);
    var open = watch.Elapsed.TotalMilliseconds;
    var colour = new KeyValueStore(opened, log).Load("Front", Color.White);
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"open_ms={open:0.0} load_ms={watch.Elapsed.TotalMilliseconds - open:0.0} peak_working_set_kb={Process.GetCurrentProcess().PeakWorkingSet64 / 1024} colour={colour}"));
    return 0;
}

if (args.Length == 3 && args[0] == "--open-on-go")
{
    // Opens the store as start-up does once a line arrives, so several processes can be let go at once.
    Console.In.ReadLine();
    using var opened = PreferenceStoreFactory.Open(args[1], log);
    opened.SetInt(args[2], 1);
    Console.Out.WriteLine(opened is SqlitePreferenceStore ? "file" : "memory");
    return 0;
}

if (args.Length == 3 && args[0] == "--random-colours")
    return RandomColoursWriter.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), Console.Out);

if (args.Length == 3 && args[0] == "--kill-run")
    return KillRun.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args[2], Console.Out);

if (args.Length == 3 && args[0] == "--bench")
{
    Bench(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
    return 0;
}
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Veltrane.StoreStress <store path> <first round> | --bench <store path> <writes> | --kill-run <kills> <folder>");
    return 2;
}

var limit = Stopwatch.StartNew();
using var store = PreferenceStoreFactory.Open(args[0], log);
var prefs = new KeyValueStore(store, log);
for (var round = int.Parse(args[1], CultureInfo.InvariantCulture); limit.Elapsed < TimeSpan.FromMinutes(2); round++)
{
    StressRound.Write(prefs, round);
    Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
}
return 1;

void Bench(string path, int writes)
{
    using var benchStore = PreferenceStoreFactory.Open(path, log);
    var kv = new KeyValueStore(benchStore, log);
    Measure("SetInt (one entry, one transaction)", writes, i => benchStore.SetInt("Benchint", i));
    Measure("SetFloat", writes, i => benchStore.SetFloat("Benchfloat", i * 0.1f));
    Measure("Save colour (XML text)", writes, i => kv.Save("Bench", new Color(i % 256 / 255f, 0.5f, 0.25f, 1f)));
    Measure("Load colour", writes, _ => kv.Load("Bench", Color.Clear));
    Measure("TryGetInt", writes, _ => benchStore.TryGetInt("Benchint", out var _));
}

static void Measure(string what, int count, Action<int> op)
{
    op(0);
    var watch = Stopwatch.StartNew();
    for (var i = 1; i <= count; i++) op(i);
    var micros = watch.Elapsed.TotalMicroseconds / count;
    Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-40} {1,9:F1} µs per call ({2} calls)", what, micros, count));
}

/// <summary>Every log line to standard error, keeping standard output for the round numbers.</summary>
internal sealed class StderrLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine(level + ": " + message);
}
