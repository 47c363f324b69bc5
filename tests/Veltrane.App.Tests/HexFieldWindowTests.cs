/*
 * Types a bad and then a good colour into the hex field of the running program, and checks both
 * the log and the stored result. A headless layout of the same size supplies the points to click,
 * since the real process offers only its pixels and its log. The program keeps its settings under
 * a directory made for the test, and the store there is opened once the run is over.
 */
using System.Numerics;
using Veltrane.App.Tests.Window;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using static Veltrane.App.Tests.OverlayWindowTests;

namespace Veltrane.App.Tests;

/// <summary>The real program's Colours window: its hex field clicked and typed into with xdotool, the characters coming through the window's own text input.</summary>
[Collection(OneAtATime.Name)]
public sealed class HexFieldWindowTests : IDisposable
{
    /// <summary>
    /// Shared by the headless layout and the real window: with different sizes the clicks would
    /// miss their targets.
    /// </summary>
    private const int Width = 540, Height = 1170;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veltrane-hex-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory may not exist when the test is skipped or fails before the run.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static (Vector2 open, Vector2 coloursRow, Vector2 field) Layout()
    {
        using var host = new HeadlessHost(Width, Height);
        var (w, open, row) = OpenHeadless(host, Height, ColoursWindow.Name);
        // The field can be looked up only after OpenHeadless has opened the Colours window.
        return (open, row, At(w.Overlay.Canvas, w.Overlay.Overlay.Windows[ColoursWindow.Name].Find("preview")!.Find("hex")!, Height));
    }

    [Requires(Need.Display, "xdotool")]
    public void Typed_hex_is_refused_with_its_reason_then_a_good_one_applies_and_is_stored()
    {
        var (open, coloursRow, field) = Layout();
        RunProgram(_root, (window, logged, log, exited) =>
        {
            ClickUntil(window, open, "OPEN WINDOW : " + SettingsPanel.Name, logged, log, "the settings did not open");
            ClickUntil(window, coloursRow, "colorsList : 6", logged, log, "Colours did not open");
            Click(window, field);
            // Typing without a window argument goes to whichever window holds the X input focus,
            // so it is set first.
            XdoTool("windowfocus", "--sync", window);
            XdoTool("type", "--delay", "80", "gggggg");
            Key(window, "Return");
            Assert.True(logged("HEX FACE COLOUR : refused \"gggggg\": \"g\" is not a hex digit"), "the typed text did not reach the field:\n" + log());

            // Esc puts the colour's text back; the field is all selected, so the next typing replaces it.
            Key(window, "Escape");
            XdoTool("type", "--delay", "80", "#4ca3ff");
            Key(window, "Return");
            Assert.True(logged("HEX FACE COLOUR : #4CA3FF"), "the good colour was not applied:\n" + log());

            // Back to the panel, closed, then asked and quit.
            Key(window, "Escape");
            Key(window, "Escape");
            Key(window, "Escape");
            // Three Escapes must leave the program running; only the fourth, after the question,
            // quits it.
            Assert.False(exited(), "the program quit early:\n" + log());
            Key(window, "Escape");
        }, Width, Height);

        var prefs = StoreSetup.OpenDefault(new Log(new CapturingLogSink()), new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _root });
        try
        {
            // The fallback of -1 lies outside the channel range, so a colour that was never saved
            // fails the checks instead of passing by chance.
            var front = prefs.Load("frontColor", new Color(-1, -1, -1, -1));
            // Channels are stored as fractions: 0x4C is 76, and 76 / 255 is about 0.2980; 0xA3 is
            // 163, about 0.6392. They are compared to four decimals.
            Assert.Equal(0x4C / 255f, front.r, 4);
            Assert.Equal(0xA3 / 255f, front.g, 4);
            Assert.Equal(1f, front.b, 4);
        }
        finally
        {
            // Closed here, before the test class's Dispose deletes the directory that holds the
            // store.
            prefs.Store.Dispose();
        }
    }
}
