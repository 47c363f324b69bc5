using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrane.Desktop.Input;

/// <summary>
/// The GLFW inside raylib's library, reached through its symbol table: its input callbacks (so every
/// press and release is seen, not only the state once a frame), its event wait (so the frame wait
/// can end early for input) and its start (so a display that turns GLFW away is known before raylib,
/// which does not survive that, is asked for a window). Absent when the library is not the one these were found in.
/// </summary>
internal static unsafe class Glfw
{
    public const int Release = 0;
    public const int Press = 1;

    private static readonly string[] Names =
    [
        "glfwGetCurrentContext", "glfwGetX11Display", "glfwGetX11Window", "glfwGetCursorPos",
        "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetCharCallback",
        "glfwWaitEventsTimeout", "glfwPollEvents", "glfwInit",
    ];

    private static readonly Lazy<bool> s_resolved = new(Resolve);

    public static delegate* unmanaged[Cdecl]<nint> GetCurrentContext;
    public static delegate* unmanaged[Cdecl]<nint> GetX11Display;
    public static delegate* unmanaged[Cdecl]<nint, nuint> GetX11Window;
    public static delegate* unmanaged[Cdecl]<nint, double*, double*, void> GetCursorPos;
    public static delegate* unmanaged[Cdecl]<nint, nint, nint> SetKeyCallback;
    public static delegate* unmanaged[Cdecl]<nint, nint, nint> SetMouseButtonCallback;
    public static delegate* unmanaged[Cdecl]<nint, nint, nint> SetCursorPosCallback;
    public static delegate* unmanaged[Cdecl]<nint, nint, nint> SetScrollCallback;
    public static delegate* unmanaged[Cdecl]<nint, nint, nint> SetCharCallback;
    public static delegate* unmanaged[Cdecl]<double, void> WaitEventsTimeout;
    public static delegate* unmanaged[Cdecl]<void> PollEvents;

    /// <summary>1 once GLFW runs (it was already, or it reached the display now); 0 where it cannot, and then it is left shut.</summary>
    public static delegate* unmanaged[Cdecl]<int> Init;

    /// <summary>Whether the functions were found (looked up once).</summary>
    public static bool Available => s_resolved.Value;

    private static bool Resolve()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var anchor)) return false;
        var found = LocalSymbols.Resolve(anchor, "InitWindow", Names);
        if (found is null) return false;
        GetCurrentContext = (delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"];
        GetX11Display = (delegate* unmanaged[Cdecl]<nint>)found["glfwGetX11Display"];
        GetX11Window = (delegate* unmanaged[Cdecl]<nint, nuint>)found["glfwGetX11Window"];
        GetCursorPos = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)found["glfwGetCursorPos"];
        SetKeyCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetKeyCallback"];
        SetMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetMouseButtonCallback"];
        SetCursorPosCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetCursorPosCallback"];
        SetScrollCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetScrollCallback"];
        SetCharCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found["glfwSetCharCallback"];
        WaitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)found["glfwWaitEventsTimeout"];
        PollEvents = (delegate* unmanaged[Cdecl]<void>)found["glfwPollEvents"];
        Init = (delegate* unmanaged[Cdecl]<int>)found["glfwInit"];
        return true;
    }
}
