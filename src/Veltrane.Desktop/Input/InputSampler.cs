using Raylib_cs;
using Veltrane.Engine;
using Veltrane.Engine.Input;

namespace Veltrane.Desktop.Input;

/// <summary>
/// While devices are sampled, hands the scene the window's input of the frame: the platform's queue
/// takes what arrived since the last frame and updates the keyboard and the pointer. Where GLFW's
/// callbacks could not be reached, it reads raylib's state once a frame instead (a tap shorter
/// than a frame still counts through raylib's queue of pressed keys; a click that short is lost).
/// </summary>
public sealed class InputSampler : IFrameService
{
    private static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    public FramePhase Phase => FramePhase.SampleDevices;

    public void Advance(Platform platform)
    {
        if (!WindowInput.Installed) PostPolledState(platform.Input, platform.Keyboard);
        platform.Input.BeginFrame();
    }

    /// <summary>Every key of the scene's keyboard with its raylib key, matched by name.</summary>
    internal static IReadOnlyList<(Key key, KeyboardKey raylib)> KeyMap => Map;

    private static void PostPolledState(InputQueue queue, Keyboard keyboard)
    {
        var now = 0L;
        foreach (var (key, raylib) in Map)
        {
            if (Raylib.IsKeyPressed(raylib)) queue.Post(InputEvent.KeyDown(key, now));
            if (Raylib.IsKeyReleased(raylib)) queue.Post(InputEvent.KeyUp(key, now));
        }
        // A key pressed and let go between two polls shows only in raylib's queue of pressed keys.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (key, raylib) in Map)
            {
                if ((int)raylib != code || Raylib.IsKeyDown(raylib) || keyboard.IsHeld(key)) continue;
                queue.Post(InputEvent.KeyDown(key, now));
                queue.Post(InputEvent.KeyUp(key, now));
            }
        }
        // Text comes from raylib's queue of typed characters, after the frame's keys.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) queue.Post(InputEvent.Typed(c, now));
        var position = Raylib.GetMousePosition();
        queue.Post(InputEvent.PointerMove(position, now));
        for (var i = 0; i < Buttons.Length; i++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[i])) queue.Post(InputEvent.ButtonDown((PointerButton)i, position, now));
            if (Raylib.IsMouseButtonReleased(Buttons[i])) queue.Post(InputEvent.ButtonUp((PointerButton)i, position, now));
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) queue.Post(InputEvent.WheelSteps(wheel, position, now));
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
            if (Enum.TryParse<KeyboardKey>(key.ToString(), out var raylib) && raylib != KeyboardKey.Null)
                map.Add((key, raylib));
        return map.ToArray();
    }
}
