namespace Veltrane.Engine.Interface;

/// <summary>A typeface the canvas lays text out with; the backend supplies one with real glyphs.</summary>
public interface IUiFont
{
    /// <summary>The face at a pixel size (at least 1), regular or bold; the same object each time for the same choice.</summary>
    UiFontFace Face(int pixelSize, bool bold);
}
