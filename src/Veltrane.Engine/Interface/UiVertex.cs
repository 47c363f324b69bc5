using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>One vertex of interface geometry: position, 8-bit colour, texture coordinate.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
