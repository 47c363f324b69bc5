using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    MiddleCenter,
    UpperRight,
    MiddleLeft,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How an immediate-mode label is drawn.</summary>
public sealed class LabelStyle
{
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public int FontSize { get; set; } = 16;

    public Color TextColor { get; set; } = Color.White;
}

/// <summary>A rectangle in screen pixels, origin top left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

public readonly record struct GuiLabel(RectF Rect, string Text, TextAnchor Alignment, int FontSize, Color TextColor);

/// <summary>
/// Immediate-mode labels: components call <see cref="Label"/> during an interface pass and the
/// renderer draws what was collected.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<GuiLabel> _labels = new();

    public IReadOnlyList<GuiLabel> Labels => _labels;

    /// <summary>Passes run so far; a frame may run more than one.</summary>
    public long PassCount { get; private set; }

    public void BeginPass()
    {
        _labels.Clear();
        PassCount++;
    }

    public void Label(RectF rect, string text, LabelStyle style) =>
        _labels.Add(new GuiLabel(rect, text, style.Alignment, style.FontSize, style.TextColor));
}
