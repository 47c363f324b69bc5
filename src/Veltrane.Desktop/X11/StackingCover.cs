namespace Veltrane.Desktop.X11;

/// <summary>A rectangle of the X screen in pixels; empty when either side is not positive.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(PixelRect other) =>
        !other.IsEmpty && other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

    public PixelRect Intersect(PixelRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        return new PixelRect(x, y, Math.Min(Right, other.Right) - x, Math.Min(Bottom, other.Bottom) - y);
    }
}

/// <summary>The states of a client (_NET_WM_STATE) that decide whether it is seen and how it fills the screen.</summary>
[Flags]
public enum ClientStates
{
    None = 0,
    Hidden = 1,
    FullScreen = 2,
    MaximisedHorizontally = 4,
    MaximisedVertically = 8,
    Maximised = MaximisedHorizontally | MaximisedVertically,
}

/// <summary>
/// One client window of the window manager's stacking, as read from its properties: its frame on the
/// screen, its workspace (<see cref="StackingCover.AllDesktops"/> for every one, null where it says
/// none), its states, whether it is opaque and whether X shows it (mapped and viewable).
/// </summary>
public readonly record struct StackedClient(PixelRect Frame, uint? Desktop, ClientStates States, bool Opaque, bool Viewable = true);

/// <summary>The strongest way a seen window of the current workspace fills the wallpaper's area.</summary>
public enum WindowFill
{
    None,
    Maximised,
    FullScreen,
}

/// <summary>Whether the windows above the wallpaper hide all of it, and how the strongest of them fills it.</summary>
public readonly record struct Cover(bool Covered, WindowFill Fill);

/// <summary>
/// Works out from the window manager's state, not X's visibility (which a compositor no longer
/// reports), whether the clients stacked above the wallpaper hide its area: a hidden client, one on
/// another workspace or one not viewable hides nothing, and neither does a translucent one, since
/// the wallpaper shows through it. A full-screen or maximised client that is seen still fills the
/// screen when it is translucent, which the user's rule for a filled screen answers.
/// </summary>
public static class StackingCover
{
    /// <summary>_NET_WM_DESKTOP of a client on every workspace.</summary>
    public const uint AllDesktops = 0xFFFFFFFF;

    /// <summary>
    /// Judges each of <paramref name="areas"/> (the monitors a wallpaper spans): it is hidden when every
    /// one is, and filled as the least filled of them, since the rule must not stop a wallpaper still
    /// seen on another monitor.
    /// </summary>
    public static Cover Judge(IReadOnlyList<StackedClient> above, IReadOnlyList<PixelRect> areas, uint? currentDesktop)
    {
        if (areas.Count == 0) return default;
        var covered = true;
        var fill = WindowFill.FullScreen;
        foreach (var area in areas)
        {
            var one = Judge(above, area, currentDesktop);
            covered &= one.Covered;
            fill = (WindowFill)Math.Min((int)fill, (int)one.Fill);
        }
        return new Cover(covered, fill);
    }

    /// <summary>
    /// Judges <paramref name="above"/> (the clients stacked over the wallpaper, in any order) over
    /// <paramref name="area"/>, the wallpaper's place; <paramref name="currentDesktop"/> is null where
    /// the window manager names no current workspace, and then every client counts as on it.
    /// </summary>
    public static Cover Judge(IReadOnlyList<StackedClient> above, PixelRect area, uint? currentDesktop)
    {
        if (area.IsEmpty) return default;
        var covering = new List<PixelRect>(above.Count);
        var fill = WindowFill.None;
        foreach (var client in above)
        {
            if (!IsSeen(client, currentDesktop)) continue;
            var part = client.Frame.Intersect(area);
            if (part.IsEmpty) continue;
            if (client.Opaque) covering.Add(part);
            fill = (WindowFill)Math.Max((int)fill, (int)FillOf(client, area));
        }
        return new Cover(Covers(covering, area), fill);
    }

    /// <summary>Seen by the user on the current workspace: viewable, not hidden, on it or on all.</summary>
    public static bool IsSeen(StackedClient client, uint? currentDesktop) =>
        client.Viewable && (client.States & ClientStates.Hidden) == 0 &&
        (currentDesktop is not { } current || client.Desktop is not { } desktop || desktop == AllDesktops || desktop == current);

    // Full screen over the whole area; maximised both ways with its centre on the area (a panel may
    // keep part of the monitor).
    private static WindowFill FillOf(StackedClient client, PixelRect area)
    {
        if ((client.States & ClientStates.FullScreen) != 0 && client.Frame.Contains(area)) return WindowFill.FullScreen;
        if ((client.States & ClientStates.Maximised) != ClientStates.Maximised) return WindowFill.None;
        var cx = client.Frame.X + client.Frame.Width / 2;
        var cy = client.Frame.Y + client.Frame.Height / 2;
        return cx >= area.X && cx < area.Right && cy >= area.Y && cy < area.Bottom ? WindowFill.Maximised : WindowFill.None;
    }

    /// <summary>Whether the union of <paramref name="parts"/> (each within the area) leaves no pixel of <paramref name="area"/> free.</summary>
    public static bool Covers(IReadOnlyList<PixelRect> parts, PixelRect area)
    {
        if (area.IsEmpty) return false;
        if (parts.Count == 0) return false;
        foreach (var part in parts)
            if (part.Contains(area)) return true;
        // Strips between every left and right edge: each must be covered top to bottom by the parts spanning it.
        var edges = new List<int>(parts.Count * 2 + 2) { area.X, area.Right };
        foreach (var part in parts)
        {
            edges.Add(Math.Clamp(part.X, area.X, area.Right));
            edges.Add(Math.Clamp(part.Right, area.X, area.Right));
        }
        edges.Sort();
        var spans = new List<(int Top, int Bottom)>(parts.Count);
        for (var i = 0; i + 1 < edges.Count; i++)
        {
            var left = edges[i];
            var right = edges[i + 1];
            if (left == right) continue;
            spans.Clear();
            foreach (var part in parts)
                if (part.X <= left && part.Right >= right && !part.IsEmpty)
                    spans.Add((part.Y, part.Bottom));
            spans.Sort();
            var reached = area.Y;
            foreach (var (top, bottom) in spans)
            {
                if (top > reached) break;
                reached = Math.Max(reached, bottom);
            }
            if (reached < area.Bottom) return false;
        }
        return true;
    }
}
