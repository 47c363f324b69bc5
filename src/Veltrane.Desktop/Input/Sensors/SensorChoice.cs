using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>Which motion source the desktop uses: "auto", "iio", "pointer", "none" or "trace:FILE".</summary>
public sealed record SensorChoice(string Kind, string? TracePath = null)
{
    public static readonly SensorChoice Auto = new("auto");

    public const string Usage = "auto, iio, pointer, none or trace:FILE";

    /// <summary>As it is written on the command line: "pointer", "trace:FILE".</summary>
    public override string ToString() => Kind == "trace" ? "trace:" + TracePath : Kind;

    public static bool TryParse(string? text, out SensorChoice choice)
    {
        choice = Auto;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (text.StartsWith("trace:", StringComparison.Ordinal))
        {
            var path = text["trace:".Length..];
            if (path.Length == 0) return false;
            choice = new SensorChoice("trace", path);
            return true;
        }
        if (text is not ("auto" or "iio" or "pointer" or "none")) return false;
        choice = new SensorChoice(text);
        return true;
    }

    /// <summary>
    /// The sources in the order they take over: the IIO sensors (auto and iio), then the pointer
    /// (auto, iio and pointer); a trace alone; none, a still device. A trace that cannot be read throws
    /// <see cref="MotionTraceException"/>.
    /// </summary>
    public IReadOnlyList<IMotionSource> CreateSources(Log log, string iioRoot = IioSensorSource.DefaultRoot)
    {
        var sources = new List<IMotionSource>();
        switch (Kind)
        {
            case "trace":
                sources.Add(new TraceSource(MotionTrace.Load(TracePath!), TracePath!));
                break;
            case "none":
                sources.Add(new StillSource());
                break;
            default:
                if (Kind != "pointer" && IioSensorSource.Open(iioRoot, log) is { } iio) sources.Add(iio);
                else if (Kind == "iio") log.Warning("SENSORS : no IIO accelerometer under " + iioRoot);
                sources.Add(new PointerTiltSource((IScreenPointer?)X11ScreenPointer.Open() ?? new RaylibWindowPointer()));
                break;
        }
        return sources;
    }
}
