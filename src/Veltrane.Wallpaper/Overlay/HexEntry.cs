using System.Globalization;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// A colour's hex field: shows the colour as "#RRGGBB" while it is not being edited; Enter applies 6 or
/// 8 typed digits (the alpha of 8 is not used: the colours here are drawn opaque, and the line under the
/// field says so); anything else marks the field invalid, keeps the colour and says why under it.
/// Leaving the field applies a good entry and puts back a bad one.
/// </summary>
public sealed class HexEntry : Component
{
    /// <summary>Field length: "#RRGGBBAA" with room for spaces around it.</summary>
    public const int MaxLength = 12;

    public required TextField field;

    /// <summary>The line under the field; its row is hidden while it has nothing to say.</summary>
    public required TextLabel message;

    /// <summary>The colour shown, or none yet.</summary>
    public required Func<Color?> read;

    /// <summary>Puts a typed colour in force, as the sliders would.</summary>
    public required Action<Color> apply;

    /// <summary>What the colour is called in the log.</summary>
    public string what = "colour";

    private Color? _shown;

    public static string AlphaNote(byte alpha) =>
        string.Create(CultureInfo.InvariantCulture, $"Alpha {alpha:X2} not used: colours here are opaque");

    protected override void OnCreate()
    {
        field.OnSubmitText.AddPersistentListener(text => Submit(text, leaving: false));
        field.OnEndEdit.AddPersistentListener(text => Submit(text, leaving: true));
        // Typing after a refusal starts afresh.
        field.OnValueChanged.AddPersistentListener(_ =>
        {
            field.IsInvalid = false;
            Say(null, false);
        });
        Say(null, false);
    }

    protected override void OnEnable()
    {
        _shown = null;
        Show();
    }

    protected override void OnUpdate() => Show();

    private void Show()
    {
        if (field.HasFocus || read() is not { } c || _shown == c) return;
        _shown = c;
        field.SetTextWithoutNotify(HexColour.Format(c));
        field.IsInvalid = false;
        // What was said was about the typed colour, which the new one replaced.
        Say(null, false);
    }

    private void Submit(string text, bool leaving)
    {
        if (read() is not { } current) return;
        if (text == HexColour.Format(current)) return;
        var typed = HexColour.Parse(text);
        if (typed.Colour is not { } colour)
        {
            Platform.Log.Info("HEX " + what.ToUpperInvariant() + " : refused \"" + text + "\": " + typed.Error);
            if (leaving)
            {
                // Nothing is left half-typed behind a field nobody edits.
                _shown = null;
                Show();
                Say(null, false);
                return;
            }
            field.IsInvalid = true;
            Say(typed.Error, true);
            return;
        }
        apply(colour);
        Platform.Log.Info("HEX " + what.ToUpperInvariant() + " : " + HexColour.Format(colour));
        field.IsInvalid = false;
        _shown = read();
        field.SetTextWithoutNotify(HexColour.Format(_shown ?? colour));
        Say(typed.Alpha == 255 ? null : AlphaNote(typed.Alpha), false);
    }

    private void Say(string? text, bool error)
    {
        message.Text = text ?? "";
        message.Color = error ? OverlayTheme.Danger : OverlayTheme.TextMuted;
        message.SceneObject.Parent!.SetActive(text is not null);
    }
}
