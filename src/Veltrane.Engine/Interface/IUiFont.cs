namespace Veltrane.Engine.Interface;

/// <summary>A typeface the canvas lays text out with; the backend supplies one with real glyphs.</summary>
public interface IUiFont
{
    /// <summary>The face at a pixel size (at least 1); the same object each time for the same size.</summary>
    UiFontFace Face(int pixelSize);
}
