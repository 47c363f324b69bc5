using System.Globalization;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Writes in the random theme's ring how long until the next theme, to the second, or that the timer is off.</summary>
public sealed class TimeLeft : Component
{
    public const string Running = "to next theme";
    public const string Stopped = "random theme";

    public required RandomClock clock;
    public required TextLabel value;
    public required TextLabel caption;

    // Written only when the whole seconds change: a new string once a second, none in between.
    private int _shown = int.MinValue;

    protected override void OnEnable()
    {
        _shown = int.MinValue;
        Show();
    }

    protected override void OnUpdate() => Show();

    private void Show()
    {
        var left = clock.isActive
            ? Math.Max(0, (int)Math.Ceiling(clock.maxTime - (Platform.WallClock.Now - clock.startTime).TotalSeconds))
            : -1;
        if (left == _shown) return;
        _shown = left;
        value.Text = left < 0 ? "Off" : Format(left);
        caption.Text = left < 0 ? Stopped : Running;
    }

    /// <summary>"4:59" under an hour, "2:00:00" from an hour up.</summary>
    public static string Format(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return seconds >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }
}
