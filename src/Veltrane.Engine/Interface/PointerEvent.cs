using System.Numerics;

namespace Veltrane.Engine.Interface;

/// <summary>A pointer change at a screen position (pixels, origin top left); wheel steps are positive away from the user.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, float Wheel = 0f);
