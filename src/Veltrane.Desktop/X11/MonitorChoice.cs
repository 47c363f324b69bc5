using Veltrane.Desktop.Rendering;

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

    /// <summary>The rectangle round every monitor; primary when any is.</summary>
    public static MonitorArea Bounds(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return default;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var m in monitors)
        {
            x0 = Math.Min(x0, m.X);
            y0 = Math.Min(y0, m.Y);
            x1 = Math.Max(x1, m.X + m.Width);
            y1 = Math.Max(y1, m.Y + m.Height);
        }
        return new MonitorArea(x0, y0, x1 - x0, y1 - y0, monitors.Any(m => m.Primary));
    }

    /// <summary>
    /// Each monitor's part of a window at <paramref name="window"/>, the primary (else the first)
    /// first; with <paramref name="only"/> at or above 0, that monitor alone as the whole window. A
    /// monitor inside another (a mirror) is drawn once, by the larger.
    /// </summary>
    public static ViewArea[] Views(IReadOnlyList<MonitorArea> monitors, int only, MonitorArea window)
    {
        if (only >= 0 || monitors.Count == 0) return new[] { new ViewArea(0, 0, window.Width, window.Height) };
        var first = Choose(monitors, null);
        var order = new List<MonitorArea> { monitors[first] };
        for (var i = 0; i < monitors.Count; i++)
            if (i != first) order.Add(monitors[i]);
        var views = new List<ViewArea>();
        foreach (var m in order)
        {
            var inside = order.Any(o => o != m && Contains(o, m) && (!Contains(m, o) || order.IndexOf(o) < order.IndexOf(m)));
            if (!inside) views.Add(new ViewArea(m.X - window.X, m.Y - window.Y, m.Width, m.Height));
        }
        return views.ToArray();
    }

    private static bool Contains(MonitorArea outer, MonitorArea inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;
}
