using System.Numerics;
using Veltrane.Engine.Input.Gestures;

namespace Veltrane.Wallpaper.Tests.Motion;

/// <summary>A mouse the test moves: each frame's sample is whatever was set last.</summary>
internal sealed class FakePointer : IPointerSource
{
    public PointerSample Next;

    public PointerSample Sample()
    {
        var s = Next;
        Next = s with { Presses = 0 };
        return s;
    }

    public void Press(Vector2 at) => Next = new PointerSample(at, Down: true, Presses: 1);

    public void MoveTo(Vector2 at) => Next = Next with { Position = at };

    public void Release() => Next = Next with { Down = false };
}
