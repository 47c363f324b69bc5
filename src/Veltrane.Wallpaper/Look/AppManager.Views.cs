using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Look;

// A view of another size drawn in the same frame (a second monitor) gets the framing its own screen would.
public sealed partial class AppManager : IViewFraming
{
    private float _screenFieldOfView;
    private Vector3 _screenPosition;
    private Vector2 _screenLensShift;

    public void FrameFor(int width, int height)
    {
        var t = camera.Transform;
        _screenFieldOfView = camera.FieldOfView;
        _screenPosition = t.LocalPosition;
        _screenLensShift = camera.LensShift;
        // No settings window is docked on another monitor's view.
        camera.LensShift = Vector2.Zero;
        var rest = width > height ? S.Fov_H : S.Fov_V;
        // While the start-up zoom opens the view, the other view opens by the same share of its own rest.
        var screenRest = RestFieldOfView();
        camera.FieldOfView = screenRest > 0f ? rest * camera.FieldOfView / screenRest : rest;
        t.LocalPosition = _screenPosition with { Z = -CameraDistance(rest, height > 0 ? (float)width / height : 1f) };
    }

    public void FrameForScreen()
    {
        camera.FieldOfView = _screenFieldOfView;
        camera.Transform.LocalPosition = _screenPosition;
        camera.LensShift = _screenLensShift;
    }
}
