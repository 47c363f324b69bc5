using System.Numerics;
using Raylib_cs;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>The pointer within our window, where the X screen cannot be asked: it moves only while over the window.</summary>
public sealed class RaylibWindowPointer : IScreenPointer
{
    public string Description => "the pointer in the window as a virtual tilt";

    public bool TryGet(out Vector2 position, out Vector2 screenSize)
    {
        position = Raylib.GetMousePosition();
        screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return screenSize.X > 0 && screenSize.Y > 0;
    }

    public void Dispose() { }
}
