using System.Numerics;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>Where the pointer is on a screen, and that screen's size.</summary>
public interface IScreenPointer : IDisposable
{
    string Description { get; }

    /// <summary>False when the pointer cannot be read now.</summary>
    bool TryGet(out Vector2 position, out Vector2 screenSize);
}
