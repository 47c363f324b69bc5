namespace Veltrane.Engine.Interface;

/// <summary>A drawn graphic with its rectangle and the clip it was drawn with, in canvas units.</summary>
public readonly record struct HitEntry(Graphic Graphic, RectF Rect, RectF Clip, bool HasClip);
