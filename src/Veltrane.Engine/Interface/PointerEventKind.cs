/*
 * Tags each PointerEvent as a move, press, release or wheel step.
 */
namespace Veltrane.Engine.Interface;

public enum PointerEventKind
{
    Move,
    Down,
    Up,
    Wheel,
}
