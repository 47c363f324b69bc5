namespace Veltrane.Engine.Interface;

/// <summary>Where the event system reads pointer changes from, in the order they happened.</summary>
public interface IPointerSource
{
    bool TryDequeue(out PointerEvent e);
}
