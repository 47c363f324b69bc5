/*
 * Drives the wallpaper preview from the settings button to its end, with pointer and key events
 * posted to the platform's input queue and frames stepped so the overlay takes them up. The
 * constructor makes the bridge answer a preview request at once with ReportPreview(true), and a
 * close request with ReportPreview(false) and then ReportActivity(true). EnterPreview is the
 * common way in; the tests then click or press Escape and read the overlay, the bar and the count
 * of close requests. Click points come from At, which turns a canvas rectangle into a screen
 * position.
 */
using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Host;

/// <summary>
/// The settings' "Set as wallpaper" through the host's preview and back, with input posted to the
/// platform's queue as the window posts it, and a host that answers as the desktop's preview does.
/// </summary>
public sealed class PreviewTests
{
    private readonly HostRun _run = new(isActivity: true);
    private int _closeRequests;

    public PreviewTests()
    {
        // The services and the bridge handlers are registered before Start, so whatever Start sets
        // off finds them in place.
        var platform = _run.Host.Platform;
        platform.AddService(new QueueSampler());
        platform.AddService(new InputQueuePointerSource());
        _run.Bridge.systemPreviewRequested += () => _run.Bridge.ReportPreview(true);
        // Plays the host's part: counts the request, ends the preview, then reports the activity
        // again. A request made outside a preview would be counted too, which is how the last test
        // can require zero.
        _run.Bridge.previewCloseRequested += () =>
        {
            _closeRequests++;
            _run.Bridge.ReportPreview(false);
            _run.Bridge.ReportActivity(true);
        };
        _run.Start();
    }

    private SettingsOverlay Overlay => _run.W.Overlay.Overlay;

    private PreviewMode Preview => _run.W.Overlay.Preview;

    /// <summary>
    /// The lookup has to find the bar while it is inactive as well, since tests read its ActiveSelf
    /// as false once the preview is over.
    /// </summary>
    private SceneObject Bar => _run.W.Overlay.Canvas.SceneObject.Find(PreviewBar.Name)!;

    /// <summary>
    /// fx and fy are fractions of the rectangle, from its left and top edges. Canvas y grows
    /// downwards and screen y upwards, hence the subtraction: at scale 2 on a screen 600 high, the
    /// centre of a rectangle at (10, 20) sized 100 by 40 is ((10 + 50) * 2, 600 - (20 + 20) * 2) =
    /// (120, 520).
    /// </summary>
    private Vector2 At(SceneObject o, float fx = 0.5f, float fy = 0.5f)
    {
        var r = o.GetComponent<RectTransform>()!.Rect;
        var s = _run.W.Overlay.Canvas.Scale;
        return new Vector2((r.X + r.Width * fx) * s, _run.Host.Platform.Screen.Height - (r.Y + r.Height * fy) * s);
    }

    /// <summary>
    /// Posting alone changes nothing: QueueSampler hands the events over when a frame runs, so the
    /// steps must follow before a test looks at the result.
    /// </summary>
    private void Click(Vector2 p)
    {
        var input = _run.Host.Platform.Input;
        input.Post(InputEvent.PointerMove(p, 0));
        input.Post(InputEvent.ButtonDown(PointerButton.Left, p, 0));
        input.Post(InputEvent.ButtonUp(PointerButton.Left, p, 0));
        _run.Host.Step(3);
    }

    private void Press(Key key)
    {
        _run.Host.Platform.Input.Post(InputEvent.KeyDown(key, 0));
        _run.Host.Platform.Input.Post(InputEvent.KeyUp(key, 0));
        _run.Host.Step(3);
    }

    private void EnterPreview()
    {
        Overlay.OpenPanel();
        // Slid in, and scrolled down to the button, as a person would.
        _run.Host.Step(20);
        // At must be asked after the scroll and its two frames; a point taken earlier would be
        // where the button stood before Reveal moved it.
        var button = Overlay.panel!.Find("set wallpaper")!;
        Overlay.panel!.Find("body")!.GetComponent<ScrollView>()!.Reveal(button.GetComponent<RectTransform>()!);
        _run.Host.Step(2);
        Click(At(button));
        Assert.True(Preview.InPreview, "the preview did not open");
    }

    [Fact]
    public void Set_as_wallpaper_opens_the_preview_with_only_the_bar_shown()
    {
        EnterPreview();

        Assert.Contains("-----PREVIEW:True", _run.Lines);
        Assert.Null(Overlay.Current);
        Assert.False(_run.H.SettingsPanel.ActiveSelf);
        Assert.False(_run.H.OpenSettingsButton.ActiveSelf);
        Assert.True(Bar.ActiveInHierarchy);
        // Nothing of the overlay but the bar is left to draw or to take a press.
        foreach (var child in _run.W.Overlay.Canvas.SceneObject.Children)
            Assert.True(child == Bar || !child.ActiveInHierarchy || child.Children.All(c => !c.ActiveSelf), $"'{child.Name}' still shows in the preview");
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("click on the wallpaper")]
    public void Esc_or_a_click_on_the_wallpaper_returns_to_the_settings_with_the_button_back_and_quits_nothing(string how)
    {
        EnterPreview();

        // The click lands mid-width, a third of the way up from the bottom, a spot the bar must
        // not cover for this case to count as the wallpaper.
        if (how == "escape") Press(Key.Escape);
        else Click(new Vector2(_run.Host.Platform.Screen.Width / 2f, _run.Host.Platform.Screen.Height / 3f));

        Assert.Equal(1, _closeRequests);
        Assert.False(Preview.InPreview);
        Assert.False(Bar.ActiveSelf);
        Assert.True(_run.H.OpenSettingsButton.ActiveSelf);
        Assert.False(_run.H.SettingsPanel.ActiveSelf);
        // Closing the preview uses up the Escape, so it must not also count towards quitting the
        // application.
        Assert.False(_run.Host.Platform.Application.QuitRequested);
    }

    [Fact]
    public void In_the_preview_the_button_stays_hidden_whatever_the_host_opens_and_closes_meanwhile()
    {
        EnterPreview();

        // Locking, unlocking, and an information window opening and closing are each an occasion
        // on which the overlay might show the button again.
        _run.Bridge.ReportScreenStatus(Veltrane.Engine.Host.ScreenState.LockedAndOn);
        _run.Bridge.ReportScreenStatus(Veltrane.Engine.Host.ScreenState.Unlocked);
        _run.H.infoWindowEvent.Raise("Saved.");
        _run.Host.Step(2);
        _run.Click(InfoWindow.Name, "ok");
        _run.Host.Step(2);
        Assert.False(_run.H.OpenSettingsButton.ActiveSelf);
        // The host's own news about the activity does not bring it back either.
        _run.Bridge.ReportActivity(true);
        _run.Host.Step();
        Assert.False(_run.H.OpenSettingsButton.ActiveInHierarchy);
        Assert.True(Preview.InPreview);

        Press(Key.Escape);
        Assert.True(_run.H.OpenSettingsButton.ActiveSelf);
    }

    [Fact]
    public void Clicks_on_the_bar_carry_out_its_buttons_and_keep_the_preview()
    {
        var started = 0;
        var atLogin = 0;
        var events = _run.W.Overlay.Events;
        events.startWallpaper.AddListener(() =>
        {
            started++;
            // Notice replaces the hint in the bar's note; the text is read back below.
            Preview.Notice("started");
        });
        events.startAtLogin.AddListener(() => atLogin++);
        EnterPreview();

        Click(At(Bar.Find("start wallpaper button")!));
        Click(At(Bar.Find("start at login button")!));
        // Between the bar's parts: still the bar's.
        Click(At(Bar, 0.5f, 0.97f));

        // One call each also shows that the click between the parts ran neither command.
        Assert.Equal((1, 1), (started, atLogin));
        Assert.Equal(0, _closeRequests);
        Assert.True(Preview.InPreview);
        Assert.Equal("started", Bar.Find("note")!.Find("text")!.GetComponent<TextLabel>()!.Text);

        // The next preview starts with the hint again.
        Press(Key.Escape);
        EnterPreview();
        Assert.Equal(PreviewBar.Hint, Bar.Find("note")!.Find("text")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Outside_the_preview_clicks_and_Esc_do_not_ask_the_host_to_close_it()
    {
        Click(new Vector2(_run.Host.Platform.Screen.Width / 2f, _run.Host.Platform.Screen.Height / 3f));
        Overlay.OpenPanel();
        _run.Host.Step();
        // With the panel open, this Escape closes the panel, so Current becomes null while the
        // host is asked for nothing.
        Press(Key.Escape);

        Assert.Equal(0, _closeRequests);
        Assert.Null(Overlay.Current);
        Assert.False(Bar.ActiveSelf);
    }

    /// <summary>Hands each frame the input posted since the last, as the desktop's sampler does.</summary>
    private sealed class QueueSampler : IFrameService
    {
        public FramePhase Phase => FramePhase.SampleDevices;

        public void Advance(Platform platform) => platform.Input.BeginFrame();
    }
}
