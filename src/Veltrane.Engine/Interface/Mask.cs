using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>While enabled, clips the graphics of its object's subtree to its rectangle, and the pointer with them.</summary>
public sealed class Mask : Component
{
}
