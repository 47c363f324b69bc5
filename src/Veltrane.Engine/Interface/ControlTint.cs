using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>The colours a control gives its target graphic in each state; a theme supplies them.</summary>
public readonly record struct ControlTint(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>White, a little darker when hovered or pressed, half clear when disabled.</summary>
    public static ControlTint Neutral { get; } = new(
        Color.White, new Color(0.92f, 0.92f, 0.92f, 1f), new Color(0.78f, 0.78f, 0.78f, 1f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Disabled => Disabled,
        SelectionState.Pressed => Pressed,
        SelectionState.Highlighted => Highlighted,
        _ => Normal,
    };
}
