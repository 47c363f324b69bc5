namespace Veltrane.Engine.Interface;

/// <summary>One draw of a canvas batch: a run of triangles with one texture and one clip rectangle (canvas units).</summary>
public struct DrawCommand
{
    public object? Texture;
    public RectF Clip;
    public bool HasClip;
    public int IndexStart;
    public int IndexCount;
}
