using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Motion;

/// <summary>Keys for the motion on the desktop: the particles on and off, and the camera slide.</summary>
public sealed class MotionKeys : Component
{
    public const string KeyList = "Keys: K particles, Left and Right slide the view; hold the left mouse button to pull the shape (magnet finger, M)";

    public required TrackedVariable<bool> particles;
    public required MoveCamera slide;

    protected override void OnStart() => Platform.Log.Info(KeyList);

    protected override void OnUpdate()
    {
        var keys = Platform.Keyboard;
        if (keys.WasPressed(Key.K)) particles.Value = !particles.Value;
        if (keys.WasPressed(Key.Left)) slide.MoveLeft();
        if (keys.WasPressed(Key.Right)) slide.MoveRight();
    }
}
