/*
 * Turns the arguments into one call to the wallpaper, the snapshot, the benchmark, the autostart
 * entry or a control command, and returns its exit code. `Run` builds the command tree, parses,
 * and stops with the usage code if anything was wrong, so actions run only on accepted values.
 * Custom parsers check one option's text, and the root validator checks combinations of options.
 * The option objects double as the keys that the validators and actions read values with, which is
 * why they are locals captured by the lambdas in `Build`.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Veltrane.Desktop.Control;
using Veltrane.Desktop.Input.Sensors;

namespace Veltrane.App;

/// <summary>The command line: the wallpaper window by default, a snapshot to a PNG file, and a benchmark run.</summary>
internal static class Cli
{
    /// <summary>Exit code for arguments that cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// The writers are passed both to `Build`, whose actions capture them, and to the invocation
    /// settings, so a caller that supplies its own receives the program's messages and the
    /// parser's. Parse errors are listed together rather than only the first.
    /// </summary>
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
        // Replaces the shared description on the root's option only; the snapshot and benchmark
        // options come from calls of their own and keep the plain text.
        size.Description = "Window size in pixels; without it the default, made smaller in its own shape where it would take more than 90 % of the screen's work area.";
        var wallpaper = new Option<bool>("--wallpaper")
        {
            Description = "Run as the desktop's wallpaper: behind every window on one monitor (or all, with --monitor all), following the settings window's choices.",
        };
        var monitor = new Option<MonitorOption?>("--monitor")
        {
            Description = "With --wallpaper: the monitor to cover, from 0 (default the primary), or all of them, each framed for its own size.",
            HelpName = "N|all",
            CustomParser = r =>
            {
                // Takes "all" in any letter case, or a number from 0 to 63: "2" becomes
                // `MonitorOption(2, false)`. Null is returned only after `ParseInt` has recorded
                // an error.
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
                if (string.Equals(text, "all", StringComparison.OrdinalIgnoreCase)) return new MonitorOption(null, true);
                return ParseInt(r, "--monitor", 0, 63, " or all") is { } n ? new MonitorOption(n, false) : null;
            },
        };
        var installAutostart = new Option<bool>("--install-autostart") { Description = "Start the wallpaper (--wallpaper --monitor all) at every login, through the desktop's autostart folder." };
        var removeAutostart = new Option<bool>("--remove-autostart") { Description = "No longer start the wallpaper at login." };
        var stop = new Option<bool>("--stop") { Description = "End the wallpaper running in this session." };
        var pause = new Option<bool>("--pause") { Description = "Pause the running wallpaper: no frames, no CPU, until --resume." };
        var resume = new Option<bool>("--resume") { Description = "Play the paused wallpaper again." };
        var verbose = new Option<bool>("--verbose") { Description = "Every log line on the terminal too, not only warnings and errors; all of them go to the log file " + LogPlace + "." };
        var root = new RootCommand("Veltrane, an animated 3D live wallpaper. Without a command it opens the wallpaper's window.");
        var sensors = SensorsOption(SensorChoice.Auto);
        root.Options.Add(size);
        root.Options.Add(wallpaper);
        root.Options.Add(sensors);
        root.Options.Add(monitor);
        root.Options.Add(installAutostart);
        root.Options.Add(removeAutostart);
        root.Options.Add(stop);
        root.Options.Add(pause);
        root.Options.Add(resume);
        root.Options.Add(verbose);
        root.Validators.Add(r =>
        {
            // An option with a default has a result even when it was not typed, marked `Implicit`.
            // Testing for `Implicit: false` therefore asks whether the user typed it; comparing
            // values would miss a typed value equal to the default.
            var asWallpaper = r.GetValue(wallpaper);
            if (!asWallpaper && r.GetResult(monitor) is { Implicit: false })
                r.AddError("--monitor needs --wallpaper.");
            if (asWallpaper && r.GetResult(size) is { Implicit: false })
                r.AddError("--size cannot be used with --wallpaper: the wallpaper covers its monitor.");
            // The pair is tested first, so giving both autostart options yields one error about
            // the pair and not a second one about using them alone.
            var install = r.GetValue(installAutostart);
            if (install && r.GetValue(removeAutostart))
                r.AddError("--install-autostart and --remove-autostart cannot be used together.");
            else if ((install || r.GetValue(removeAutostart)) && (asWallpaper || r.GetResult(size) is { Implicit: false }))
                r.AddError("--install-autostart and --remove-autostart change the autostart entry and start nothing; use them alone.");
            // Collects the control options given, so the message can name them: `--pause --resume`
            // gives "--pause and --resume cannot be used together." A single one must also stand
            // without the start and autostart options, a typed `--size` or a typed `--sensors`;
            // `--verbose` is still accepted.
            var controls = new[] { stop, pause, resume }.Where(o => r.GetValue(o)).Select(o => o.Name).ToList();
            if (controls.Count > 1)
                r.AddError($"{string.Join(" and ", controls)} cannot be used together.");
            else if (controls.Count == 1 && (asWallpaper || install || r.GetValue(removeAutostart) || r.GetResult(size) is { Implicit: false } || r.GetResult(sensors) is { Implicit: false }))
                r.AddError($"{controls[0]} speaks to the running wallpaper and starts nothing; use it alone.");
        });
        // The first match wins, with the plain window as the last resort. The validator has
        // already rejected conflicting choices, so the order settles no real conflict. A missing
        // `--monitor` becomes `MonitorOption(null, false)`, and an untyped `--size` is passed as
        // null, so that the window code can tell the default from a size the user asked for.
        root.SetAction(p =>
            p.GetValue(stop) ? ControlCommand.Run(WallpaperCommand.Stop, output, error)
            : p.GetValue(pause) ? ControlCommand.Run(WallpaperCommand.Pause, output, error)
            : p.GetValue(resume) ? ControlCommand.Run(WallpaperCommand.Resume, output, error)
            : p.GetValue(installAutostart) ? AutostartCommand.Install(output, error)
            : p.GetValue(removeAutostart) ? AutostartCommand.Remove(output, error)
            : p.GetValue(wallpaper) ? WallpaperService.Run(p.GetValue(monitor) ?? new MonitorOption(null, false), p.GetValue(sensors)!, p.GetValue(verbose), output, error)
            : WallpaperRun.Window(p.GetResult(size) is { Implicit: false } ? p.GetValue(size) : null, p.GetValue(sensors)!, p.GetValue(verbose), error));

        var outFile = new Option<string>("--out")
        {
            Description = "The PNG file to write.",
            Required = true,
            HelpName = "FILE.png",
        };
        // The ending is compared without regard to case, so "shot.PNG" passes, while an empty or
        // blank name is refused before any rendering starts.
        outFile.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(value) || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--out must name a file ending in .png.");
        });
        var snapshotSize = SizeOption();
        var frames = IntOption("--frames", "Frames to render before the picture is taken, each 1/60 s.", 1, 1_000_000, 90);
        // The full `int` range means that any parsable number is accepted, negative ones included,
        // and it also selects the error text without bounds in `ParseInt`.
        var seed = OptionalIntOption("--seed", "Seed of the scene's random generator, for a repeatable picture.", int.MinValue, int.MaxValue);
        var palette = OptionalIntOption("--palette", "One of the twelve predefined palettes, 0 to 11.", 0, 11);
        var group = OptionalIntOption("--group", "One of the deformer groups, 0 to 16.", 0, 16);
        var window = WindowOption();
        var snapshotOff = OffOption();
        var snapshot = new Command("snapshot", "Render the wallpaper in a hidden window and write the last frame as a PNG file.")
        {
            outFile, snapshotSize, frames, palette, group, seed, window, snapshotOff,
        };
        // Pictures and benchmarks hold the device still unless told otherwise, so they repeat.
        var snapshotSensors = SensorsOption(new SensorChoice("none"));
        snapshot.Options.Add(snapshotSensors);
        // Palette, group and seed are all `int?` and passed by position, so swapping two of them
        // would still compile.
        snapshot.SetAction(p => WallpaperRun.Snapshot(
            p.GetValue(outFile)!, p.GetValue(snapshotSize), p.GetValue(frames), p.GetValue(palette), p.GetValue(group), p.GetValue(seed), p.GetValue(snapshotSensors)!, output, error, p.GetValue(window), p.GetValue(snapshotOff)));
        root.Subcommands.Add(snapshot);

        var benchSize = SizeOption();
        var benchFrames = IntOption("--frames", "Frames to draw.", 1, 10_000_000, 600);
        // Has no default, so the benchmark receives null when it is not given and can tell that
        // from a typed number.
        var seconds = OptionalIntOption("--seconds", "Stop after this many seconds instead (pacing runs).", 1, 86_400);
        var fps = IntOption("--fps", "Target frame rate; 0 draws as fast as possible.", 0, 1000, 0);
        var benchWindow = WindowOption();
        var off = OffOption();
        var bench = new Command("bench", "Run the wallpaper in a hidden window and report frame rate and CPU time per frame.")
        {
            benchSize, benchFrames, seconds, fps, off, benchWindow,
        };
        var benchSensors = SensorsOption(new SensorChoice("none"));
        bench.Options.Add(benchSensors);
        // Frames and frame rate are both `int` and passed by position; keep the order in step with
        // the parameters of `WallpaperRun.Bench`.
        bench.SetAction(p => WallpaperRun.Bench(
            p.GetValue(benchSize), p.GetValue(benchFrames), p.GetValue(seconds), p.GetValue(fps), p.GetValue(off), p.GetValue(benchSensors)!, output, error, p.GetValue(benchWindow)));
        root.Subcommands.Add(bench);
        return root;
    }

    /// <summary>Where the log file is, as the help says it.</summary>
    internal const string LogPlace = "$XDG_STATE_HOME/veltrane/" + AppLog.FileName + " (else ~/.local/state/veltrane/" + AppLog.FileName + ")";

    /// <summary>Parts of the frame to leave out: to see what each costs, or what the rest looks like without it.</summary>
    private static Option<BenchEffects> OffOption() => new("--off")
    {
        Description = "Parts of the frame to leave out, comma-separated: " + string.Join(", ", BenchEffectNames.All.Select(e => e.name)) + ".",
        HelpName = "PART[,PART…]",
        AllowMultipleArgumentsPerToken = true,
        CustomParser = r =>
        {
            // Tokens may come from repeated options, several arguments or comma-separated lists,
            // and `Parse` merges them into one set: "bloom,shape" gives 1 | 64 = 65. Only the
            // first unknown name is reported, so "bloom,foo,bar" complains about 'foo'.
            var set = BenchEffectNames.Parse(r.Tokens.Select(t => t.Value), out var unknown);
            if (unknown is not null)
                r.AddError($"--off takes {string.Join(", ", BenchEffectNames.All.Select(e => e.name))} (got '{unknown}').");
            return set;
        },
    };

    /// <summary>A part of the settings overlay to open before the frames that count.</summary>
    private static Option<string?> WindowOption()
    {
        var window = new Option<string?>("--window")
        {
            Description = "Open a part of the settings overlay first: " + string.Join(", ", Veltrane.Wallpaper.Overlay.SettingsPanel.WindowNames) + ".",
            HelpName = "NAME",
        };
        window.Validators.Add(r =>
        {
            // Null means the option was not given and is allowed. Names match in any letter case,
            // and the value is passed on as typed, so code that receives it must not rely on its
            // case.
            var value = r.GetValueOrDefault<string?>();
            if (value is not null && !Veltrane.Wallpaper.Overlay.SettingsPanel.WindowNames.Contains(value, StringComparer.OrdinalIgnoreCase))
                r.AddError($"--window must be one of {string.Join(", ", Veltrane.Wallpaper.Overlay.SettingsPanel.WindowNames)} (got '{value}').");
        });
        return window;
    }

    /// <summary>
    /// Builds a new option on each call, so the root, snapshot and benchmark commands can each have
    /// their own and change its description separately.
    /// </summary>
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
            // Only satisfies the return type: the recorded error makes `Run` stop before an action
            // could read this size.
            return default;
        },
    };

    /// <summary>
    /// The default differs by command, automatic for the root and "none" for snapshots and
    /// benchmarks, so it is a parameter. It is also what the parser returns after recording an
    /// error.
    /// </summary>
    private static Option<SensorChoice> SensorsOption(SensorChoice defaultValue) => new("--sensors")
    {
        Description = "Motion source of the parallax camera: the machine's IIO sensors, the pointer as a virtual tilt, none, or a recorded trace (CSV of time, acceleration and rotation rate).",
        HelpName = "auto|iio|pointer|none|trace:FILE",
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (SensorChoice.TryParse(text, out var choice)) return choice;
            r.AddError($"--sensors must be {SensorChoice.Usage} (got '{text}').");
            return defaultValue;
        },
    };

    /// <summary>
    /// An option that always yields a number: `defaultValue` when it is absent, and also as a
    /// filler after a parse error, which by then has been recorded and stops the run.
    /// </summary>
    private static Option<int> IntOption(string name, string description, int min, int max, int defaultValue) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => ParseInt(r, name, min, max) ?? defaultValue,
    };

    /// <summary>
    /// The counterpart without a default, where null stands for an option that was not given.
    /// </summary>
    private static Option<int?> OptionalIntOption(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        CustomParser = r => ParseInt(r, name, min, max),
    };

    /// <summary>
    /// Reads the first token as a whole number within `min` and `max`, both inclusive, or records
    /// an error and returns null. `orElse` extends the message for options that also accept a word,
    /// such as " or all" for the monitor.
    /// </summary>
    private static int? ParseInt(ArgumentResult r, string name, int min, int max, string orElse = "")
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        // Only a leading sign is allowed, whatever the machine's culture: "1,000", "4.0" and " 42"
        // fail, as does a number too large for `int`. With a minimum of 0, "-5" parses but fails
        // the range test, and both kinds of failure reach the same error.
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value) &&
            value >= min && value <= max)
            return value;
        // Where the range is the whole of `int`, printing its limits would not help, so the
        // message gives an example instead.
        r.AddError(min == int.MinValue && max == int.MaxValue
            ? $"{name} must be a whole number such as 42 (got '{text}')."
            : $"{name} must be a whole number from {min} to {max}{orElse} (got '{text}').");
        return null;
    }
}
