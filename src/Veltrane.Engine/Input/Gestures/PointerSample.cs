using System.Numerics;

namespace Veltrane.Engine.Input.Gestures;

/// <summary>
/// The primary pointer as one frame's sampling saw it: its screen position in pixels (origin top
/// left), whether its button is down now, how many presses happened since the previous sample
/// (so a press and release between two samples still counts) and the wheel's turn.
/// </summary>
public readonly record struct PointerSample(Vector2 Position, bool Down, int Presses = 0, float Wheel = 0f);
