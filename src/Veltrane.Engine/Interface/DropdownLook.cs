using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>How a drop-down's popup list looks: its panel, its items (the selected one apart), their text and corners.</summary>
public sealed record DropdownLook(Color Panel, ControlTint Item, ControlTint SelectedItem, Color Text, float CornerRadius, float FontSize)
{
    /// <summary>The thumb of the scroll bar a list longer than its visible items shows.</summary>
    public ControlTint Thumb { get; init; } = ScrollBar.DefaultThumbTint;

    /// <summary>A dark panel with clear items, a faint hover and a blue selection.</summary>
    public static DropdownLook Default { get; } = Make(new Color(0.12f, 0.13f, 0.16f, 0.98f), new Color(1, 1, 1, 0f), new Color(1, 1, 1, 0.08f), new Color(0.30f, 0.55f, 1f, 0.35f), Color.White, 8f, 16f);

    /// <summary>A look whose items are <paramref name="item"/>, hovered <paramref name="hover"/>, and <paramref name="selected"/> when pressed or chosen.</summary>
    public static DropdownLook Make(Color panel, Color item, Color hover, Color selected, Color text, float cornerRadius, float fontSize) =>
        new(panel,
            ControlTint.Neutral with { Normal = item, Highlighted = hover, Pressed = selected },
            ControlTint.Neutral with { Normal = selected, Highlighted = hover, Pressed = selected },
            text, cornerRadius, fontSize);
}
