namespace Veltrane.Desktop.X11;

/// <summary>Which monitor the wallpaper covers.</summary>
public static class MonitorChoice
{
    /// <summary>
    /// The position of <paramref name="wanted"/> when there is such a monitor, else of the primary
    /// one, else the first; -1 for an empty list.
    /// </summary>
    public static int Choose(IReadOnlyList<MonitorArea> monitors, int? wanted)
    {
        if (monitors.Count == 0) return -1;
        if (wanted is { } n && n >= 0 && n < monitors.Count) return n;
        for (var i = 0; i < monitors.Count; i++)
            if (monitors[i].Primary) return i;
        return 0;
    }
}
