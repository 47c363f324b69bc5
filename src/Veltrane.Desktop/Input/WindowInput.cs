using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Timing;
using Veltrane.Engine.Input;

namespace Veltrane.Desktop.Input;

/// <summary>
/// Every key (and its repeats), typed character, button, move and wheel step the window receives, posted to the scene's input queue as
/// it arrives: our GLFW callbacks sit in front of raylib's (which still run, so raylib's own state
/// stays right). The frame wait goes through GLFW's event wait, so input that arrives while the host
/// waits is taken at once and a press can end the wait early. One window per process, so this is static.
/// </summary>
internal static unsafe class WindowInput
{
    private const int Repeat = 2;
    private const long FinalSleep = 500_000;

    private static readonly MonotonicClock Clock = new();
    // GLFW's key codes are raylib's; each holds its key plus one, 0 where the scene has no such key.
    private static readonly int[] KeyByCode = BuildKeyTable();

    private static InputQueue? s_queue;
    private static ViewArea[]? s_views;
    private static nint s_window;
    private static nint s_previousKey;
    private static nint s_previousButton;
    private static nint s_previousCursor;
    private static nint s_previousScroll;
    private static nint s_previousChar;

    /// <summary>Whether the callbacks are in place; without them the sampler falls back to raylib's state once a frame.</summary>
    public static bool Installed => s_window != 0;

    /// <summary>GLFW's X connection and the window's X id, or 0 where GLFW could not be reached.</summary>
    public static nint X11Display { get; private set; }

    public static nuint X11Window { get; private set; }

    /// <summary>
    /// Where the window shows several monitors' views, points reach the scene in its screen's
    /// pixels (the first view's), from whichever view they fall in; null gives window pixels. Main thread.
    /// </summary>
    public static void MapPointsTo(IReadOnlyList<ViewArea>? views) => s_views = views?.ToArray();

    private static Vector2 At(double x, double y)
    {
        var at = new Vector2((float)x, (float)y);
        return s_views is { Length: > 0 } views ? MonitorViews.ToScreen(views, at) : at;
    }

    /// <summary>Puts the callbacks in front of raylib's; called once the window is open.</summary>
    public static void Install()
    {
        if (Installed || !Glfw.Available) return;
        var window = Glfw.GetCurrentContext();
        if (window == 0) return;
        s_window = window;
        X11Display = Glfw.GetX11Display();
        X11Window = Glfw.GetX11Window(window);
        s_previousKey = Glfw.SetKeyCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        s_previousButton = Glfw.SetMouseButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        s_previousCursor = Glfw.SetCursorPosCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        s_previousScroll = Glfw.SetScrollCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        s_previousChar = Glfw.SetCharCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
    }

    /// <summary>Gives raylib its callbacks back; called before the window closes.</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        Glfw.SetKeyCallback(s_window, s_previousKey);
        Glfw.SetMouseButtonCallback(s_window, s_previousButton);
        Glfw.SetCursorPosCallback(s_window, s_previousCursor);
        Glfw.SetScrollCallback(s_window, s_previousScroll);
        Glfw.SetCharCallback(s_window, s_previousChar);
        s_window = 0;
        X11Display = 0;
        X11Window = 0;
        s_queue = null;
    }

    /// <summary>The queue that receives the window's input from now on.</summary>
    public static void Target(InputQueue queue) => s_queue = queue;

    /// <summary>
    /// Waits, handling window events as they come, until <paramref name="deadline"/> on
    /// <paramref name="clock"/>; false when it ended early because a press, release or wheel step
    /// is waiting for a frame.
    /// </summary>
    public static bool WaitUntil(long deadline, IFrameClock clock)
    {
        while (true)
        {
            if (s_queue is { HasPendingAction: true }) return false;
            var remaining = deadline - clock.NowNanoseconds;
            if (remaining <= 0) return true;
            if (!Installed || remaining <= FinalSleep)
            {
                clock.SleepUntil(deadline);
                return true;
            }
            Glfw.WaitEventsTimeout((remaining - FinalSleep) / 1e9);
        }
    }

    /// <summary>Handles the window events that have arrived, without waiting.</summary>
    public static void PollEvents()
    {
        if (Installed) Glfw.PollEvents();
        else Raylib_cs.Raylib.PollInputEvents();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int code, int scancode, int action, int mods)
    {
        if (s_queue is { } queue && code >= 0 && code < KeyByCode.Length && KeyByCode[code] != 0)
        {
            var key = (Key)(KeyByCode[code] - 1);
            var now = Clock.NowNanoseconds;
            queue.Post(action == Repeat ? InputEvent.KeyRepeat(key, now) : action == Glfw.Press ? InputEvent.KeyDown(key, now) : InputEvent.KeyUp(key, now));
        }
        if (s_previousKey != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)s_previousKey)(window, code, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_queue is { } queue && button >= 0 && button <= (int)PointerButton.Middle)
        {
            double x, y;
            Glfw.GetCursorPos(window, &x, &y);
            var at = At(x, y);
            var b = (PointerButton)button;
            queue.Post(action == Glfw.Press ? InputEvent.ButtonDown(b, at, Clock.NowNanoseconds) : InputEvent.ButtonUp(b, at, Clock.NowNanoseconds));
        }
        if (s_previousButton != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_previousButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        s_queue?.Post(InputEvent.PointerMove(At(x, y), Clock.NowNanoseconds));
        if (s_previousCursor != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)s_previousCursor)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double dx, double dy)
    {
        if (s_queue is { } queue && dy != 0)
        {
            double x, y;
            Glfw.GetCursorPos(window, &x, &y);
            queue.Post(InputEvent.WheelSteps((float)dy, At(x, y), Clock.NowNanoseconds));
        }
        if (s_previousScroll != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)s_previousScroll)(window, dx, dy);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        s_queue?.Post(InputEvent.Typed((int)codepoint, Clock.NowNanoseconds));
        if (s_previousChar != 0) ((delegate* unmanaged[Cdecl]<nint, uint, void>)s_previousChar)(window, codepoint);
    }

    private static int[] BuildKeyTable()
    {
        var keys = new int[512];
        foreach (var (key, raylib) in InputSampler.KeyMap) keys[(int)raylib] = (int)key + 1;
        return keys;
    }
}
