namespace Veltrane.Engine.Input;

/// <summary>
/// Input as the window received it, in order: the backend posts events as they arrive (between frames
/// and while the host waits), and each frame takes what came since the last one, while devices are
/// sampled, and updates the keyboard and the pointer from it. So a press and release that fall between
/// two frames are both seen. Main thread only; nothing is allocated after construction.
/// </summary>
public sealed class InputQueue
{
    /// <summary>Events one frame can hold; consecutive pointer moves take one place.</summary>
    public const int Capacity = 1024;

    private readonly Keyboard _keyboard;
    private readonly Pointer _pointer;
    private InputEvent[] _pending = new InputEvent[Capacity];
    private InputEvent[] _frame = new InputEvent[Capacity];
    private int _pendingCount;
    private int _frameCount;

    public InputQueue(Keyboard keyboard, Pointer pointer)
    {
        _keyboard = keyboard;
        _pointer = pointer;
    }

    /// <summary>The events of this frame, oldest first.</summary>
    public ReadOnlySpan<InputEvent> FrameEvents => _frame.AsSpan(0, _frameCount);

    /// <summary>Events posted that no frame has taken yet.</summary>
    public int PendingCount => _pendingCount;

    /// <summary>Whether a press, a release or a wheel step is waiting: the host ends its wait early for one.</summary>
    public bool HasPendingAction { get; private set; }

    /// <summary>Events lost because a frame's worth of them did not fit.</summary>
    public long Dropped { get; private set; }

    public void Post(in InputEvent e)
    {
        // Only the last of a run of moves matters to the frame; the order of everything else is kept.
        if (e.Kind == InputEventKind.PointerMove && _pendingCount > 0 && _pending[_pendingCount - 1].Kind == InputEventKind.PointerMove)
        {
            _pending[_pendingCount - 1] = e;
            return;
        }
        if (_pendingCount == Capacity)
        {
            Dropped++;
            return;
        }
        _pending[_pendingCount++] = e;
        if (e.Kind != InputEventKind.PointerMove) HasPendingAction = true;
    }

    /// <summary>Takes the events posted since the last frame and applies them, in order, to the keyboard and the pointer.</summary>
    public void BeginFrame()
    {
        (_pending, _frame) = (_frame, _pending);
        _frameCount = _pendingCount;
        _pendingCount = 0;
        HasPendingAction = false;
        _keyboard.BeginFrame();
        _pointer.BeginFrame();
        for (var i = 0; i < _frameCount; i++)
        {
            ref readonly var e = ref _frame[i];
            _keyboard.Apply(e);
            _pointer.Apply(e);
        }
    }
}
