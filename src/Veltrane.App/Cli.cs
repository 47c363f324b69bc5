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
        var frames = PositiveOption("--frames", "Frames to render before the picture is taken, each 1/60 s.", 90);
        var seed = new Option<int?>("--seed") { Description = "Seed of the scene's random generator, for a repeatable picture." };
        var palette = new Option<int?>("--palette") { Description = "One of the twelve predefined palettes, 0 to 11.", HelpName = "P" };
        palette.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is { } p && p is < 0 or > 11) r.AddError("--palette must be a palette number from 0 to 11.");
        });
        var snapshot = new Command("snapshot", "Render the wallpaper in a hidden window and write the last frame as a PNG file.")
        {
            outFile, snapshotSize, frames, palette, seed,
        };
        snapshot.SetAction(p => WallpaperRun.Snapshot(
            p.GetValue(outFile)!, p.GetValue(snapshotSize), p.GetValue(frames), p.GetValue(palette), p.GetValue(seed), output, error));
        root.Subcommands.Add(snapshot);

        var benchSize = SizeOption();
        var benchFrames = PositiveOption("--frames", "Frames to draw.", 600);
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds instead (pacing runs)." };
        seconds.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double?>() is { } s && !(s > 0 && double.IsFinite(s))) r.AddError("--seconds must be a positive number.");
        });
        var fps = new Option<int>("--fps") { Description = "Target frame rate; 0 draws as fast as possible.", DefaultValueFactory = _ => 0 };
        fps.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 0 or > 1000) r.AddError("--fps must be between 0 and 1000.");
        });
        var bench = new Command("bench", "Run the wallpaper in a hidden window and report frame rate and CPU time per frame.")
        {
            benchSize, benchFrames, seconds, fps,
        };
        bench.SetAction(p => WallpaperRun.Bench(
            p.GetValue(benchSize), p.GetValue(benchFrames), p.GetValue(seconds), p.GetValue(fps), output, error));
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

    private static Option<int> PositiveOption(string name, string description, int defaultValue)
    {
        var option = new Option<int>(name) { Description = description, DefaultValueFactory = _ => defaultValue };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError($"{name} must be at least 1.");
        });
        return option;
    }
}
