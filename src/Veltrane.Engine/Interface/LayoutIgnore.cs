using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>Keeps its object out of the parent's layout group: it is placed by its own anchors.</summary>
public sealed class LayoutIgnore : Component
{
}
