namespace Veltrane.Engine.Variables;

/// <summary>
/// Copy-on-write listener array: raising allocates nothing, and a listener that connects or
/// disconnects while the event runs takes effect from the next raise.
/// </summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _items;

    public readonly TDelegate[] Snapshot => _items ?? Array.Empty<TDelegate>();

    public readonly int Count => _items?.Length ?? 0;

    public void Add(TDelegate listener)
    {
        var old = Snapshot;
        var next = new TDelegate[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = listener;
        _items = next;
    }

    public void Remove(TDelegate listener)
    {
        var old = Snapshot;
        var index = Array.IndexOf(old, listener);
        if (index < 0) return;
        var next = new TDelegate[old.Length - 1];
        Array.Copy(old, 0, next, 0, index);
        Array.Copy(old, index + 1, next, index, old.Length - index - 1);
        _items = next;
    }

    public void Clear() => _items = Array.Empty<TDelegate>();
}
