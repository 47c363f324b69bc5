using System.CommandLine;
using System.CommandLine.Parsing;

namespace Veltrane.App;

/// <summary>The command line: the wallpaper window by default, a snapshot to a PNG file, and a benchmark run.</summary>
internal static class Cli
{
    /// <summary>Exit code for arguments that cannot be used.</summary>
    public const int UsageError = 2;

    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var root = Build(output, error);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) error.WriteLine($"veltrane: {e.Message}");
            error.WriteLine("Try 'veltrane --help'.");
            return UsageError;
        }
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    internal static RootCommand Build(TextWriter output, TextWriter error)
    {
        var size = SizeOption();
        var root = new RootCommand("Veltrane, an animated 3D live wallpaper. Without a command it opens the wallpaper's window.");
        root.Options.Add(size);
        root.SetAction(p => WallpaperRun.Window(p.GetValue(size), error));

        var outFile = new Option<string>("--out")
        {
            Description = "The PNG file to write.",
            Required = true,
            HelpName = "FILE.png",
        };
        outFile.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(value) || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--out must name a file ending in .png.");
        });
        var snapshotSize = SizeOption();
        var frames = IntOption("--frames", "Frames to render before the picture is taken, each 1/60 s.", 1, 1_000_000, 90);
        var seed = new Option<int?>("--seed") { Description = "Seed of the scene's random generator, for a repeatable picture." };
        var palette = OptionalIntOption("--palette", "One of the twelve predefined palettes, 0 to 11.", 0, 11);
        var group = OptionalIntOption("--group", "One of the deformer groups, 0 to 16.", 0, 16);
        var snapshot = new Command("snapshot", "Render the wallpaper in a hidden window and write the last frame as a PNG file.")
        {
            outFile, snapshotSize, frames, palette, group, seed,
        };
        snapshot.SetAction(p => WallpaperRun.Snapshot(
            p.GetValue(outFile)!, p.GetValue(snapshotSize), p.GetValue(frames), p.GetValue(palette), p.GetValue(group), p.GetValue(seed), output, error));
        root.Subcommands.Add(snapshot);

        var benchSize = SizeOption();
        var benchFrames = IntOption("--frames", "Frames to draw.", 1, 10_000_000, 600);
        var seconds = OptionalIntOption("--seconds", "Stop after this many seconds instead (pacing runs).", 1, 86_400);
        var fps = IntOption("--fps", "Target frame rate; 0 draws as fast as possible.", 0, 1000, 0);
        var off = new Option<BenchEffects>("--off")
        {
            Description = "Parts of the frame to leave out, comma-separated: " + string.Join(", ", BenchEffectNames.All.Select(e => e.name)) + ".",
            HelpName = "PART[,PART…]",
            AllowMultipleArgumentsPerToken = true,
            CustomParser = r =>
            {
                var set = BenchEffectNames.Parse(r.Tokens.Select(t => t.Value), out var unknown);
                if (unknown is not null)
                    r.AddError($"--off takes {string.Join(", ", BenchEffectNames.All.Select(e => e.name))} (got '{unknown}').");
                return set;
            },
        };
        var bench = new Command("bench", "Run the wallpaper in a hidden window and report frame rate and CPU time per frame.")
        {
            benchSize, benchFrames, seconds, fps, off,
        };
        bench.SetAction(p => WallpaperRun.Bench(
            p.GetValue(benchSize), p.GetValue(benchFrames), p.GetValue(seconds), p.GetValue(fps), p.GetValue(off), output, error));
        root.Subcommands.Add(bench);
        return root;
    }

    private static Option<WindowSize> SizeOption() => new("--size")
    {
        Description = "Window size in pixels.",
        HelpName = "WIDTHxHEIGHT",
        DefaultValueFactory = _ => WindowSize.Default,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (WindowSize.TryParse(text, out var s)) return s;
            r.AddError($"--size must be WIDTHxHEIGHT with each side 1 to {WindowSize.MaxSide}, such as 540x1170 (got '{text}').");
            return default;
        },
    };

    private static Option<int> IntOption(string name, string description, int min, int max, int defaultValue) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => ParseInt(r, name, min, max) ?? defaultValue,
    };

    private static Option<int?> OptionalIntOption(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        CustomParser = r => ParseInt(r, name, min, max),
    };

    private static int? ParseInt(ArgumentResult r, string name, int min, int max)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value) &&
            value >= min && value <= max)
            return value;
        r.AddError($"{name} must be a whole number from {min} to {max} (got '{text}').");
        return null;
    }
}
