/*
 * Plays short scripts of pointer events, frame by frame, and checks what the event system reports
 * after each frame: whether a press is captured and whether the pointer is over the interface. The
 * scripts are strings that Parse turns into the events of one frame, with a fixed point on the
 * panel and another off it. A second test covers state that must be dropped when a panel is hidden
 * or the event system is disabled.
 */
using Veltrane.Engine.Interface;

namespace Veltrane.Engine.Tests.Interface;

/// <summary>What the scene reads to leave alone the presses the interface takes.</summary>
public sealed class PointerCaptureTests
{
    private static readonly (float x, float y) In = (150, 150), Out = (400, 500);

    /// <summary>
    /// The first letter picks the kind, with anything but D or U a move, and the rest picks the
    /// place, with anything but "in" outside. A blank frame gives no events, which still runs a
    /// frame.
    /// </summary>
    private static (PointerEventKind, float, float)[] Parse(string frame) =>
        frame.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t =>
        {
            var kind = t[0] switch { 'D' => PointerEventKind.Down, 'U' => PointerEventKind.Up, _ => PointerEventKind.Move };
            var (x, y) = t[1..] == "in" ? In : Out;
            return (kind, x, y);
        }).ToArray();

    [Theory]
    // Frames split by '|'; after each one: C captured or c not, O over the interface or o not.
    [InlineData("Min Din Uin | ", "CO cO")]
    [InlineData("Din Mout | Mout | Uout | ", "Co Co Co co")]
    [InlineData("Dout Min | Uin", "cO cO")]
    [InlineData("Din Uin Dout | Uout", "co co")]
    [InlineData("Dout Uout Din | | Uin | ", "CO CO CO cO")]
    [InlineData("Din Uin Din | Uin | ", "CO CO cO")]
    public void A_press_is_the_interfaces_from_a_down_on_it_through_the_frame_of_its_release(string frames, string expected)
    {
        using var ui = new UiFixture();
        UiFixture.Box(ui.Root, "panel", 100, 100, 200, 200).AddComponent(new Image());
        ui.Start();

        // Select is lazy, so string.Join is what runs the frames, one at a time and in order, with
        // the state read right after each.
        var seen = string.Join(' ', frames.Split('|').Select(f =>
        {
            ui.Frame(Parse(f));
            return (ui.Events.PointerCaptured ? "C" : "c") + (ui.Events.IsPointerOverUi ? "O" : "o");
        }));

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_panel_that_closes_under_a_still_pointer_no_longer_counts_and_a_disabled_event_system_holds_nothing()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Root, "panel", 100, 100, 200, 200);
        panel.AddComponent(new Image());
        // Covers x 350 to 450, clear of the panel that ends at 300, so the press at (400, 130) can
        // only land on the button.
        var button = UiFixture.Box(ui.Root, "button", 350, 100, 100, 60);
        var selectable = button.AddComponent(new Button { TargetGraphic = button.AddComponent(new Image()) });
        ui.Start();

        ui.Frame((PointerEventKind.Move, In.x, In.y));
        Assert.True(ui.Events.IsPointerOverUi);
        // Hits follow what was drawn: the frame after the one that drew the panel gone.
        panel.SetActive(false);
        ui.Frame();
        ui.Frame();
        Assert.False(ui.Events.IsPointerOverUi);
        panel.SetActive(true);
        ui.Frame();
        ui.Frame();
        Assert.True(ui.Events.IsPointerOverUi);

        ui.Frame((PointerEventKind.Move, 400, 130), (PointerEventKind.Down, 400, 130));
        Assert.True(ui.Events.PointerCaptured);
        Assert.Same(selectable, ui.Events.Pressed);
        ui.Events.Enabled = false;
        // Read without another frame: disabling has to clear the state at once.
        Assert.False(ui.Events.PointerCaptured);
        Assert.False(ui.Events.IsPointerOverUi);
        Assert.Null(ui.Events.Pressed);
        Assert.Null(ui.Events.Hovered);
    }
}
