using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>The overlay's look: a dark translucent theme with one accent colour, on an 8-unit grid.</summary>
public static class OverlayTheme
{
    public const float Grid = 8f;
    public const float WindowWidth = 66 * Grid;
    public const float Margin = 2 * Grid;
    /// <summary>From a window's edge to its title and to the hover surfaces of its rows.</summary>
    public const float WindowPadding = 3 * Grid;
    /// <summary>From a row's hover surface to the row's column: every label, control and button keeps to the column.</summary>
    public const float RowInset = Grid;
    public const float HeaderHeight = 8 * Grid;
    public const float RowHeight = 6 * Grid;
    public const float SliderRowHeight = 8 * Grid;
    public const float ButtonHeight = 6 * Grid;
    public const float PanelRadius = 2 * Grid;
    public const float ControlRadius = Grid + 2;
    public const float TitleSize = 22f;
    public const float BodySize = 17f;
    public const float CaptionSize = 14f;

    // A light accent carries dark text, as in a dark desktop theme: white on this blue would read at 2.4:1.
    public static readonly Color Accent = new(0.30f, 0.64f, 1f, 1f);
    public static readonly Color AccentPressed = new(0.25f, 0.56f, 0.93f, 1f);
    public static readonly Color AccentHover = new(0.42f, 0.72f, 1f, 1f);
    /// <summary>Text and glyphs on the accent: a deep navy, 7:1 on it.</summary>
    public static readonly Color OnAccent = new(0.03f, 0.07f, 0.15f, 1f);
    public static readonly Color Panel = new(0.075f, 0.085f, 0.11f, 0.90f);
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.09f);
    public static readonly Color Divider = new(1f, 1f, 1f, 0.07f);
    public static readonly Color Text = new(0.95f, 0.96f, 0.98f, 1f);
    /// <summary>Secondary text: captions, values, headings, and the labels of rows that are off; over 5:1 on the panel.</summary>
    public static readonly Color TextMuted = new(0.68f, 0.72f, 0.79f, 1f);
    /// <summary>The text of a destructive action: a light red that reads on its own dark red surface.</summary>
    public static readonly Color Danger = new(1f, 0.55f, 0.53f, 1f);
    /// <summary>The red a destructive action's surface is tinted with.</summary>
    public static readonly Color DangerFill = new(0.85f, 0.24f, 0.26f, 1f);
    public static readonly Color Control = new(1f, 1f, 1f, 0.08f);
    public static readonly Color ControlHover = new(1f, 1f, 1f, 0.13f);
    // Pressed dims back from the hover (a lighter surface would leave muted text under 4.5:1).
    public static readonly Color ControlPressed = new(1f, 1f, 1f, 0.06f);
    public static readonly Color RowHover = new(1f, 1f, 1f, 0.05f);
    public static readonly Color RowPressed = new(1f, 1f, 1f, 0.09f);
    public static readonly Color SwitchOff = new(0.33f, 0.36f, 0.43f, 1f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.16f);
    public static readonly Color Knob = new(0.98f, 0.98f, 1f, 1f);
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Clear = new(1f, 1f, 1f, 0f);
    public static readonly Color DropdownPanel = new(0.10f, 0.11f, 0.14f, 0.98f);

    // How the controls tint by state (declared after the colours they are made of).
    public static readonly ControlTint ControlTint = Tint(Control, ControlHover, ControlPressed);
    public static readonly ControlTint AccentTint = Tint(Accent, AccentHover, AccentPressed);
    public static readonly ControlTint DangerTint = Tint(DangerFill with { a = 0.18f }, DangerFill with { a = 0.24f }, DangerFill with { a = 0.30f });
    public static readonly ControlTint RowTint = Tint(Clear, RowHover, RowPressed);
    public static readonly ControlTint NavigationTint = Tint(Control with { a = 0.05f }, ControlHover, ControlPressed);
    public static readonly ControlTint KnobTint = Tint(Knob, Color.White, new Color(0.85f, 0.88f, 0.95f, 1f));
    /// <summary>A scroll bar's thumb: faint at rest, brighter under the pointer and while held.</summary>
    public static readonly ControlTint ScrollThumbTint = Tint(new Color(1f, 1f, 1f, 0.24f), new Color(1f, 1f, 1f, 0.40f), new Color(1f, 1f, 1f, 0.52f));
    public static readonly DropdownLook Dropdown = DropdownLook.Make(DropdownPanel, Clear, ControlHover, Accent with { a = 0.35f }, Text, ControlRadius, BodySize) with { Thumb = ScrollThumbTint };

    /// <summary>A tint whose disabled colour is the normal one, fainter.</summary>
    public static ControlTint Tint(Color normal, Color hover, Color pressed) => new(normal, hover, pressed, normal with { a = normal.a * 0.4f });
}
