using Veltrane.Engine.Input;

namespace Veltrane.Engine.Interface;

/// <summary>
/// The interface's pointer from the platform's input queue: this frame's moves, left-button presses
/// and releases and wheel steps, in the order the window received them, so a click shorter than a
/// frame still reaches the controls. Add it after the service that fills the queue.
/// </summary>
public sealed class InputQueuePointerSource : IFrameService, IPointerSource
{
    private readonly PointerQueue _queue = new();

    public FramePhase Phase => FramePhase.SampleDevices;

    public void Advance(Platform platform)
    {
        // What no event system took last frame is stale (no overlay is listening): drop it rather than grow.
        while (_queue.TryDequeue(out _)) { }
        foreach (ref readonly var e in platform.Input.FrameEvents)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    _queue.Enqueue(new PointerEvent(PointerEventKind.Move, e.Position));
                    break;
                case InputEventKind.ButtonDown when e.Button == PointerButton.Left:
                    _queue.Enqueue(new PointerEvent(PointerEventKind.Down, e.Position));
                    break;
                case InputEventKind.ButtonUp when e.Button == PointerButton.Left:
                    _queue.Enqueue(new PointerEvent(PointerEventKind.Up, e.Position));
                    break;
                case InputEventKind.Wheel:
                    _queue.Enqueue(new PointerEvent(PointerEventKind.Wheel, e.Position, e.Wheel));
                    break;
            }
        }
    }

    public bool TryDequeue(out PointerEvent e) => _queue.TryDequeue(out e);
}
