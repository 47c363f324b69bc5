using Raylib_cs;
using Veltrane.Engine;
using Veltrane.Engine.Input;

namespace Veltrane.Desktop.Input;

/// <summary>Copies raylib's key presses and releases into the platform's keyboard while devices are sampled.</summary>
public sealed class KeyboardSampler : IFrameService
{
    private static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();

    public FramePhase Phase => FramePhase.SampleDevices;

    public void Advance(Platform platform)
    {
        var keyboard = platform.Keyboard;
        keyboard.BeginFrame();
        foreach (var (key, raylib) in Map)
        {
            if (Raylib.IsKeyPressed(raylib)) keyboard.Press(key);
            if (Raylib.IsKeyReleased(raylib)) keyboard.Release(key);
        }
    }

    /// <summary>Every key of the scene's keyboard with its raylib key, matched by name.</summary>
    internal static IReadOnlyList<(Key key, KeyboardKey raylib)> KeyMap => Map;

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
            if (Enum.TryParse<KeyboardKey>(key.ToString(), out var raylib) && raylib != KeyboardKey.Null)
                map.Add((key, raylib));
        return map.ToArray();
    }
}
