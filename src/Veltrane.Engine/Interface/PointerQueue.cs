/*
 * Keeps events in a ring buffer: the oldest sits at _head and the next free slot lies _count
 * places further, wrapping at the array's end.
 */
namespace Veltrane.Engine.Interface;

/// <summary>Pointer changes waiting for the event system, oldest first; it grows rather than drop one.</summary>
public sealed class PointerQueue : IPointerSource
{
    private PointerEvent[] _items = new PointerEvent[64];
    private int _head;
    private int _count;

    public int Count => _count;

    public void Enqueue(PointerEvent e)
    {
        if (_count == _items.Length)
        {
            var bigger = new PointerEvent[_items.Length * 2];
            // Unwraps oldest first so _head can restart at 0; with _head 3 of 64, item 61 comes
            // from old slot 0.
            for (var i = 0; i < _count; i++) bigger[i] = _items[(_head + i) % _items.Length];
            _items = bigger;
            _head = 0;
        }
        _items[(_head + _count) % _items.Length] = e;
        _count++;
    }

    public bool TryDequeue(out PointerEvent e)
    {
        if (_count == 0)
        {
            e = default;
            return false;
        }
        e = _items[_head];
        _head = (_head + 1) % _items.Length;
        _count--;
        return true;
    }
}
