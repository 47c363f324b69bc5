using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Input;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Host;

/// <summary>The overlay where the settings cannot be reached (the wallpaper service): nothing of it shows, and a click is the scene's.</summary>
public sealed class WallpaperServiceOverlayTests
{
    private static HostRun Started(bool reachable, out Vector2 button)
    {
        var run = new HostRun(isActivity: reachable);
        run.Host.Platform.AddService(new QueueSampler());
        run.Host.Platform.AddService(new InputQueuePointerSource());
        // The scene's finger from the platform's pointer, as the desktop gives it.
        TouchGestures.For(run.W.Scene).Source = new PointerFinger(run.Host.Platform.Pointer);
        run.Start();
        // After the start-up zoom, so the finger's ray meets the scene as it will stay.
        run.Host.Step(90);
        var rect = run.H.OpenSettingsButton.GetComponent<RectTransform>()!.Rect;
        var scale = run.W.Overlay.Canvas.Scale;
        button = new Vector2((rect.X + rect.Width / 2) * scale, run.Host.Platform.Screen.Height - (rect.Y + rect.Height / 2) * scale);
        run.W.Overlay.Overlay.SettingsReachable = reachable;
        run.Host.Step();
        return run;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_where_the_button_stands_opens_the_settings_only_where_they_can_be_reached_else_it_is_the_scenes_finger(bool reachable)
    {
        var run = Started(reachable, out var button);
        var input = run.Host.Platform.Input;
        input.Post(InputEvent.PointerMove(button, 0));
        input.Post(InputEvent.ButtonDown(PointerButton.Left, button, 0));
        run.Host.Step(2);
        var held = run.W.FingerTarget.Transform.Position;
        input.Post(InputEvent.ButtonUp(PointerButton.Left, button, 0));
        run.Host.Step(2);

        Assert.Equal(reachable, run.W.Overlay.Overlay.IsOpen);
        // The finger target leaves its rest only for a press the overlay did not take.
        Assert.Equal(!reachable, held != MoveTraget.RestPoint);
    }

    [Fact]
    public void Nothing_the_host_or_the_keys_ask_for_shows_the_overlay()
    {
        var run = Started(reachable: false, out _);
        var overlay = run.W.Overlay.Overlay;

        run.H.infoWindowEvent.Raise("Address copied.");
        overlay.OpenPanel();
        overlay.Open(AboutWindow.Name);
        run.H.OpenSettingsButton.SetActive(true);
        foreach (var key in new[] { Key.Tab, Key.Enter, Key.Escape })
        {
            run.Host.Platform.Input.Post(InputEvent.KeyDown(key, 0));
            run.Host.Platform.Input.Post(InputEvent.KeyUp(key, 0));
        }
        run.Host.Step(3);

        Assert.False(overlay.IsOpen);
        Assert.False(run.H.OpenSettingsButton.ActiveSelf);
        foreach (var child in run.W.Overlay.Canvas.SceneObject.Children)
            Assert.True(!child.ActiveInHierarchy || child.Children.All(c => !c.ActiveSelf), $"'{child.Name}' shows in the wallpaper");
    }

    private sealed class QueueSampler : IFrameService
    {
        public FramePhase Phase => FramePhase.SampleDevices;

        public void Advance(Platform platform) => platform.Input.BeginFrame();
    }
}
