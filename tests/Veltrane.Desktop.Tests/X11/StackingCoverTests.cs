/*
 * Checks how stacked windows are judged against the wallpaper's monitors, and how the player
 * should answer. Judge takes the clients, one area or several, and the current workspace, and
 * gives two separate results: whether the area is covered completely, and how strongly a window
 * claims to fill it. The later tests take that fill on to the user's stored choice, the response
 * and the slowed frame rate. All of it works on plain values, so no display is needed.
 */
using Veltrane.Desktop.Window;
using Veltrane.Desktop.X11;

namespace Veltrane.Desktop.Tests.X11;

public sealed class StackingCoverTests
{
    private static readonly PixelRect Monitor = new(0, 0, 1920, 1080);
    private const uint Current = 1;

    /// <summary>
    /// Each row holds a reason, a client, whether it covers, and the fill. Cover follows from
    /// opacity and geometry, fill from the client's states: a translucent full-screen window fills
    /// without covering, and an opaque one of the same size with no state covers without filling.
    /// </summary>
    public static TheoryData<string, StackedClient, bool, WindowFill> OneClient => new()
    {
        { "opaque, over all of it", Client(Monitor), true, WindowFill.None },
        { "on another workspace", Client(Monitor, desktop: 2), false, WindowFill.None },
        { "on every workspace", Client(Monitor, desktop: StackingCover.AllDesktops), true, WindowFill.None },
        { "naming no workspace", Client(Monitor, desktop: null), true, WindowFill.None },
        { "hidden (iconified)", Client(Monitor, ClientStates.Hidden | ClientStates.Maximised), false, WindowFill.None },
        { "not viewable", Client(Monitor, ClientStates.FullScreen, viewable: false), false, WindowFill.None },
        { "translucent", Client(Monitor, opaque: false), false, WindowFill.None },
        { "translucent and maximised", Client(Monitor, ClientStates.Maximised, opaque: false), false, WindowFill.Maximised },
        { "translucent and full screen", Client(Monitor, ClientStates.FullScreen, opaque: false), false, WindowFill.FullScreen },
        { "opaque and full screen", Client(Monitor, ClientStates.FullScreen), true, WindowFill.FullScreen },
        { "maximised one way only", Client(Monitor, ClientStates.MaximisedVertically), true, WindowFill.None },
        { "maximised above a panel's strip", Client(new PixelRect(0, 0, 1920, 1050), ClientStates.Maximised), false, WindowFill.Maximised },
        { "a pixel short at the right", Client(new PixelRect(0, 0, 1919, 1080)), false, WindowFill.None },
        { "framed beyond every edge", Client(new PixelRect(-5, -30, 1930, 1120)), true, WindowFill.None },
        { "full screen on the next monitor", Client(new PixelRect(1920, 0, 1920, 1080), ClientStates.FullScreen), false, WindowFill.None },
        { "maximised on the next monitor", Client(new PixelRect(1920, 0, 1920, 1080), ClientStates.Maximised, opaque: false), false, WindowFill.None },
    };

    [Theory]
    [MemberData(nameof(OneClient))]
    public void One_client_hides_the_monitor_only_when_it_is_seen_on_this_workspace_opaque_and_over_all_of_it(string why, StackedClient client, bool covered, WindowFill fill)
    {
        // Cover and fill are compared together, and the row's reason is the failure message.
        Assert.True(new Cover(covered, fill) == StackingCover.Judge([client], Monitor, Current), why);
    }

    [Fact]
    public void Without_a_current_workspace_every_client_counts_as_on_it()
    {
        // Workspace 7 would not match a known current one; with null it still counts.
        Assert.True(StackingCover.Judge([Client(Monitor, desktop: 7)], Monitor, currentDesktop: null).Covered);
    }

    [Fact]
    public void The_strongest_fill_wins_and_an_unseen_full_screen_window_fills_nothing()
    {
        // The full-screen client is on workspace 2 and is ignored. The maximised one is
        // translucent and the last is only 100 pixels square, so the area is filled but not
        // covered.
        var cover = StackingCover.Judge(
            [Client(Monitor, ClientStates.FullScreen, desktop: 2), Client(Monitor, ClientStates.Maximised, opaque: false), Client(new PixelRect(0, 0, 100, 100))],
            Monitor, Current);
        Assert.Equal(new Cover(false, WindowFill.Maximised), cover);
    }

    /// <summary>
    /// No frame here covers the monitor alone. In the ring, the bands leave rows 500 to 580 open
    /// and the side pieces leave columns 900 to 1000, so a hole of 100 by 80 remains until the
    /// patch from 890,490 to 1010,590 closes it.
    /// </summary>
    public static TheoryData<string, PixelRect[], bool> Unions => new()
    {
        { "two halves side by side", [new(0, 0, 960, 1080), new(960, 0, 960, 1080)], true },
        { "two halves a pixel apart", [new(0, 0, 960, 1080), new(961, 0, 959, 1080)], false },
        { "top and bottom, overlapping", [new(0, 0, 1920, 600), new(0, 500, 1920, 580)], true },
        { "four overlapping quarters", [new(0, 0, 1000, 600), new(900, 0, 1020, 600), new(0, 550, 1000, 530), new(950, 500, 970, 580)], true },
        { "an L leaving the lower right corner", [new(0, 0, 1920, 540), new(0, 540, 960, 540)], false },
        { "a hole in the middle of a ring", [new(0, 0, 1920, 500), new(0, 580, 1920, 500), new(0, 0, 900, 1080), new(1000, 0, 920, 1080)], false },
        { "the ring closed by a patch", [new(0, 0, 1920, 500), new(0, 580, 1920, 500), new(0, 0, 900, 1080), new(1000, 0, 920, 1080), new(890, 490, 120, 100)], true },
        { "nothing", [], false },
    };

    [Theory]
    [MemberData(nameof(Unions))]
    public void Windows_together_cover_the_monitor_only_when_their_union_leaves_no_pixel(string why, PixelRect[] frames, bool covered)
    {
        Assert.True(covered == StackingCover.Judge(frames.Select(f => Client(f)).ToArray(), Monitor, Current).Covered, why);
    }

    [Fact]
    public void The_area_of_a_second_monitor_is_judged_by_what_lies_over_it_alone()
    {
        var right = new PixelRect(1920, 0, 1280, 1024);
        // The first monitor ends at x 1920, where this one begins, so the window touches it
        // without overlapping.
        Assert.False(StackingCover.Judge([Client(Monitor, ClientStates.FullScreen)], right, Current).Covered);
        // The first client spans 1900 to 3300 across and -20 to 1080 down, round the whole of 1920
        // to 3200 and 0 to 1024.
        Assert.True(StackingCover.Judge([Client(new PixelRect(1900, -20, 1400, 1100)), Client(Monitor)], right, Current).Covered);
        // Starting at 1921 leaves one column of pixels open.
        Assert.False(StackingCover.Judge([Client(new PixelRect(1921, 0, 1280, 1024))], right, Current).Covered);
    }

    [Fact]
    public void Across_two_monitors_the_wallpaper_is_hidden_only_when_both_are_and_filled_as_the_less_filled()
    {
        var right = new PixelRect(1920, 0, 1280, 1024);
        PixelRect[] both = [Monitor, right];
        var onLeft = Client(Monitor, ClientStates.FullScreen);
        var onRight = Client(right, ClientStates.FullScreen);
        // Translucent, so that it fills its monitor without hiding it.
        var maximisedRight = Client(right, ClientStates.Maximised, opaque: false);

        // Nothing lies over the right monitor, so its lack of any fill decides for both.
        Assert.Equal(new Cover(false, WindowFill.None), StackingCover.Judge([onLeft], both, Current));
        Assert.Equal(new Cover(true, WindowFill.FullScreen), StackingCover.Judge([onLeft, onRight], both, Current));
        Assert.Equal(new Cover(false, WindowFill.Maximised), StackingCover.Judge([onLeft, maximisedRight], both, Current));
        // The screen's corner below the smaller monitor belongs to neither, and needs no cover.
        Assert.True(StackingCover.Judge([Client(Monitor), Client(right)], both, Current).Covered);
    }

    /// <summary>
    /// Only the automatic choice tells full screen from maximised. With no fill the wallpaper keeps
    /// playing, even when the choice is to pause.
    /// </summary>
    [Theory]
    [InlineData(FillChoice.Automatic, WindowFill.FullScreen, FillResponse.Pause)]
    [InlineData(FillChoice.Automatic, WindowFill.Maximised, FillResponse.SlowDown)]
    [InlineData(FillChoice.Automatic, WindowFill.None, FillResponse.KeepPlaying)]
    [InlineData(FillChoice.KeepPlaying, WindowFill.FullScreen, FillResponse.KeepPlaying)]
    [InlineData(FillChoice.SlowDown, WindowFill.FullScreen, FillResponse.SlowDown)]
    [InlineData(FillChoice.Pause, WindowFill.Maximised, FillResponse.Pause)]
    [InlineData(FillChoice.Pause, WindowFill.None, FillResponse.KeepPlaying)]
    public void The_users_rule_answers_a_window_that_fills_the_screen(FillChoice choice, WindowFill fill, FillResponse response)
    {
        Assert.Equal(response, ScreenFill.Respond(choice, fill));
    }

    /// <summary>
    /// Index 3 is still in the list; one below its start and one past its end both fall back to
    /// automatic instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-1, FillChoice.Automatic)]
    [InlineData(3, FillChoice.Pause)]
    [InlineData(4, FillChoice.Automatic)]
    public void A_stored_choice_out_of_the_list_is_the_default(int stored, FillChoice choice)
    {
        Assert.Equal(choice, ScreenFill.ChoiceAt(stored));
    }

    /// <summary>
    /// Ten is a ceiling for 60 and leaves 5 alone, but a target of 0 also becomes 10, so a plain
    /// minimum would be wrong.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(60, 10)]
    [InlineData(5, 5)]
    public void Slowed_frames_come_at_most_ten_a_second_and_a_lower_rate_stays(int target, int slowed)
    {
        Assert.Equal(slowed, ScreenFill.Slowed(target));
    }

    /// <summary>
    /// The defaults describe a client that counts fully: opaque, viewable and on the current
    /// workspace. A case then names only what it changes.
    /// </summary>
    private static StackedClient Client(PixelRect frame, ClientStates states = ClientStates.None, uint? desktop = Current, bool opaque = true, bool viewable = true) =>
        new(frame, desktop, states, opaque, viewable);
}
