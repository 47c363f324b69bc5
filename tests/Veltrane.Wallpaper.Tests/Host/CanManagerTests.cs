using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;
using Veltrane.Wallpaper.HostIntegration;

namespace Veltrane.Wallpaper.Tests.Host;

public sealed class CanManagerTests
{
    [Fact]
    public void Created_inside_the_activity_it_subscribes_closes_the_windows_and_shows_the_button()
    {
        var run = new HostRun(isActivity: true);
        // Hidden beforehand, so that finding it shown proves that set-up did it.
        run.H.OpenSettingsButton.SetActive(false);

        run.Start();

        // The lines are compared in order and to the letter, trailing spaces included; lines
        // without the dashes are left out.
        Assert.Equal(new[]
        {
            "---- AWAKE - CAN MANAGER ",
            "---- AWAKE - ACTIVITY - CONNECT TO WallpaperHost",
            "---- INIT - AWAKE - CanManager ---  ",
            "---- INIT - CAN MANAGER ",
            "---- INIT - OPEN SETTINGS - TRUE ",
        }, run.Lines.Where(l => l.StartsWith("----", StringComparison.Ordinal)));
        Assert.Equal(1, run.CloseAllRaised);
        Assert.True(run.H.OpenSettingsButton.ActiveSelf);
        Assert.True(run.Can.isActive);
    }

    [Fact]
    public void Init_with_the_host_flag_already_set_does_not_ask_the_utility()
    {
        var run = new HostRun(isActivity: true, flagAtStart: true).Start();
        // The start may ask the utility on its own account, so the later count is compared with
        // this one and not with zero.
        var askedAtStart = run.IsActivityAsked;

        run.Can.Init();

        Assert.Equal(askedAtStart, run.IsActivityAsked);
        Assert.True(run.H.OpenSettingsButton.ActiveSelf);
    }

    [Fact]
    public void A_scene_created_in_the_service_subscribes_only_at_the_first_resume_inside_the_activity()
    {
        var run = new HostRun(isActivity: false).Start();
        run.H.OpenSettingsButton.SetActive(false);
        Assert.Contains("---- AWAKE - NO - ACTIVITY ", run.Lines);

        // Still the service: events are not handled, resumes only log.
        run.Bridge.ReportActivity(true);
        // The step gives the reported event its chance to arrive, so the unchanged button means
        // that nobody was subscribed.
        run.Host.Step();
        run.Pause(true);
        run.Pause(false);
        Assert.False(run.H.OpenSettingsButton.ActiveSelf);
        Assert.Equal(0, run.CloseAllRaised);
        Assert.False(run.Can.isActive);

        // The user opens the settings activity.
        run.IsActivity = true;
        // Going into the pause must not set anything up, even though the utility now answers true;
        // the resume does it.
        run.Pause(true);
        Assert.False(run.Can.isActive);
        run.Pause(false);
        Assert.True(run.Can.isActive);
        Assert.True(run.H.OpenSettingsButton.ActiveSelf);

        run.CloseAllRaised = 0;
        run.Bridge.ReportPreview(true);
        run.Bridge.ReportActivity(false);
        run.Bridge.ReportScreenStatus(ScreenState.LockedAndOn);
        run.Bridge.ReportDarkMode(true);
        run.Host.Step();
        // Preview and activity raise one close-all each, while the screen status and dark mode
        // raise none.
        Assert.Equal(2, run.CloseAllRaised);
        Assert.Equal(ScreenState.LockedAndOn, run.Can.lastState);

        // Once set up, a resume only logs.
        var before = run.Lines.Count(l => l == "---- INIT - CAN MANAGER ");
        run.Pause(true);
        run.Pause(false);
        Assert.Equal(before, run.Lines.Count(l => l == "---- INIT - CAN MANAGER "));
        // Three pauses and three resumes make six lines, so each is logged both before and after
        // set-up.
        Assert.Equal(6, run.Lines.Count(l => l == "---- ON APPLICATION PAUSE - CanManager "));
    }

    [Fact]
    public void Without_the_utility_class_a_line_is_logged_but_no_warning_and_every_command_does_nothing()
    {
        var run = new HostRun(withUtility: false).Start();

        // A picture or a benchmark runs without the utility: normal, so nothing for the terminal.
        Assert.Empty(run.Host.LogLines.LinesAt(LogLevel.Warning));
        var line = Assert.Single(run.Host.LogLines.LinesAt(LogLevel.Information), l => l.StartsWith("UTILITY : ", StringComparison.Ordinal));
        Assert.Contains(CanManager.UtilityClassName, line);
        // The first awake line is also the last of its kind, so waking stops before it tries to
        // connect.
        Assert.Equal("---- AWAKE - CAN MANAGER ", run.Lines.Last(l => l.StartsWith("----", StringComparison.Ordinal)));

        run.Can.OnStartReview();
        run.Can.OnShareBotton();
        run.Can.OnRateIt();
        run.Pause(true);
        run.Pause(false);
        run.Bridge.ReportActivity(true);
        run.Host.Step();

        // The rating command must not raise the count when there is no utility to carry it out.
        Assert.Equal(0, run.W.S.rateCount.Value);
        Assert.False(run.Can.isActive);
        Assert.Equal(0, run.CloseAllRaised);
    }

    [Fact]
    public void A_failing_set_up_is_logged_and_tried_again_at_the_next_resume_inside_the_activity()
    {
        var run = new HostRun(isActivity: true);
        var failures = 1;
        // Added before the start, so the listener is already there when the first set-up raises
        // close-all.
        run.H.closeAllWindows.AddListener(() =>
        {
            // The value is tested before it is lowered: 1 throws, then 0 and below let every later
            // call pass.
            if (failures-- > 0) throw new InvalidOperationException("window toolkit not ready");
        });

        run.Start();
        // The text is compared exactly as it is logged, spelling and spaces included.
        Assert.Contains("---- AWAKE - EXEPTION - UPDATED , EVENTS  ", run.Lines);
        Assert.False(run.Can.isActive);

        // The failed attempt must leave the manager able to try again, or this resume would only
        // log.
        run.Pause(true);
        run.Pause(false);
        Assert.True(run.Can.isActive);
    }

    /// <summary>
    /// The screen row closes the panel with no close-all event, so that path hides the windows
    /// directly, and the dark row leaves everything as it was.
    /// </summary>
    public static TheoryData<string, bool, int, bool, bool> Situations => new()
    {
        // event, button before, close-all events, panel after, button after.
        // The panel is one of the overlay's windows, so closing them all closes it too.
        { "activity true", false, 1, false, true },
        { "activity false", true, 1, false, false },
        { "preview true", true, 1, false, false },
        { "preview false", true, 1, false, true },
        { "screen", true, 0, false, true },
        { "dark", true, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void Each_host_event_does_what_the_situation_table_says(string hostEvent, bool buttonBefore, int closeAll, bool panelAfter, bool buttonAfter)
    {
        var run = new HostRun(isActivity: true).Start();
        // Added after the start, so the close-all raised by set-up can't have touched it.
        var window = run.H.Windows.AddChild("ColorWindow");
        var grandchild = window.AddChild("Slider");
        // Starts hidden, to show that no event switches a nested object on.
        grandchild.SetActive(false);
        run.H.SettingsPanel.SetActive(true);
        run.H.OpenSettingsButton.SetActive(buttonBefore);
        run.CloseAllRaised = 0;

        // A new row needs a case here too: an unmatched name reports nothing, and the row would be
        // judged on an untouched scene.
        switch (hostEvent)
        {
            case "activity true": run.Bridge.ReportActivity(true); break;
            case "activity false": run.Bridge.ReportActivity(false); break;
            case "preview true": run.Bridge.ReportPreview(true); break;
            case "preview false": run.Bridge.ReportPreview(false); break;
            case "screen": run.Bridge.ReportScreenStatus(ScreenState.LockedAndAOD); break;
            case "dark": run.Bridge.ReportDarkMode(true); break;
        }
        run.Host.Step();

        Assert.Equal(closeAll, run.CloseAllRaised);
        Assert.Equal(panelAfter, run.H.SettingsPanel.ActiveSelf);
        Assert.Equal(buttonAfter, run.H.OpenSettingsButton.ActiveSelf);
        // Every event but dark mode hides the container's direct children.
        Assert.Equal(hostEvent == "dark", window.ActiveSelf);
        Assert.False(grandchild.ActiveSelf);
        if (hostEvent == "screen") Assert.Equal(ScreenState.LockedAndAOD, run.Can.lastState);
    }

    [Fact]
    public void The_screen_status_hides_every_window_but_leaves_the_container_and_grandchildren_alone()
    {
        var run = new HostRun(isActivity: true).Start();
        var first = run.H.Windows.AddChild("First");
        var second = run.H.Windows.AddChild("Second");
        var inner = second.AddChild("Inner");
        run.CloseAllRaised = 0;

        run.Bridge.ReportScreenStatus(ScreenState.LockedAndOff);
        run.Host.Step();

        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        // ActiveSelf is the object's own flag, so it stays true although the parent is now hidden.
        Assert.True(inner.ActiveSelf);
        Assert.True(run.H.Windows.ActiveSelf);
        Assert.Equal(0, run.CloseAllRaised);
    }

    [Fact]
    public void Events_reported_on_a_host_thread_wait_for_the_main_thread()
    {
        var run = new HostRun(isActivity: true).Start();
        run.H.SettingsPanel.SetActive(true);

        var hostThread = new Thread(() => run.Bridge.ReportActivity(true));
        hostThread.Start();
        // Waiting for the thread to end means the report has been made, so the panel is still open
        // because the event is queued and not because the thread is late.
        hostThread.Join();
        Assert.True(run.H.SettingsPanel.ActiveSelf);

        run.Host.Step();
        Assert.False(run.H.SettingsPanel.ActiveSelf);
        Assert.Contains("-----ON ENTER ACTIVITY UPDATE - CANVAS (+) BUTTON  activity:True", run.Lines);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Opening_or_closing_a_window_hides_the_button_only_outside_the_activity(bool inActivity, bool open)
    {
        var run = new HostRun(isActivity: true).Start();
        // The utility answers true in all four rows, so the button's fate must follow this flag
        // and not a new question to the utility.
        run.Bridge.SetInitialActivity(inActivity);
        var window = run.H.Windows.AddChild("Window");
        // The window starts in the opposite state, so the call has something to change.
        window.SetActive(!open);
        run.H.OpenSettingsButton.SetActive(true);

        if (open) run.Can.OnOpenWindow(window);
        else run.Can.OnCloseWindow(window);

        Assert.Equal(open, window.ActiveSelf);
        Assert.Equal(inActivity, run.H.OpenSettingsButton.ActiveSelf);
    }
}
