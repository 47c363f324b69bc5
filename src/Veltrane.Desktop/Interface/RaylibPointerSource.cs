using System.Numerics;
using Raylib_cs;
using Veltrane.Engine;
using Veltrane.Engine.Interface;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// The pointer from raylib's mouse state, sampled once a frame with the devices: a move when the
/// position changed, then a press or release of the left button, then wheel steps. A press and
/// release that both fall between two polls are not seen; the host's input queue will replace this.
/// </summary>
public sealed class RaylibPointerSource : IFrameService, IPointerSource
{
    private readonly PointerQueue _queue = new();
    private Vector2 _last = new(float.NaN);

    public FramePhase Phase => FramePhase.SampleDevices;

    public void Advance(Platform platform)
    {
        var p = Raylib.GetMousePosition();
        if (p != _last)
        {
            _last = p;
            _queue.Enqueue(new PointerEvent(PointerEventKind.Move, p));
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _queue.Enqueue(new PointerEvent(PointerEventKind.Down, p));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _queue.Enqueue(new PointerEvent(PointerEventKind.Up, p));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) _queue.Enqueue(new PointerEvent(PointerEventKind.Wheel, p, wheel));
    }

    public bool TryDequeue(out PointerEvent e) => _queue.TryDequeue(out e);
}
