/*
 * Checks how the display settings are loaded at start, saved, reset and repaired, and when their
 * variables notify. Constructing a WallpaperHarness leaves it unstarted, so listeners can be
 * attached before Start; Started returns one that is already running. The tests keep apart three
 * things that may differ: the variable's value, the stored entry and the value the platform
 * applied. A second harness over the same store plays the next start of the program.
 */
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Tests.Settings;

public class AppSettingsTests
{
    /// <summary>Counts every notification of the seven display settings, by variable name.</summary>
    private static List<string> ListenToDisplaySettings(AplicationSettings s)
    {
        var heard = new List<string>();
        // Generic because the settings hold both numbers and flags; it drops the value and keeps
        // the name, so the list shows the order of the notifications as well as their number.
        void On<T>(SharedVariable<T> v) => v.AddListener(_ => heard.Add(v.Name));
        On(s.fps);
        On(s.graphicQuality);
        On(s.gyroscope);
        On(s.gyroscopeSpeed);
        On(s.randomTimer);
        On(s.rateCount);
        On(s.shakePhone);
        return heard;
    }

    [Fact]
    public void First_start_over_an_empty_store_takes_the_defaults_silently_and_applies_them()
    {
        var run = new WallpaperHarness();
        var s = run.W.S;
        // Attached before Start, or a notification raised during loading would go unheard.
        var heard = ListenToDisplaySettings(s);

        run.Start();

        Assert.Empty(heard);
        Assert.Equal(0, s.fps.Value);
        Assert.Equal(4, s.graphicQuality.Value);
        Assert.True(s.gyroscope.Value);
        Assert.Equal(2, s.gyroscopeSpeed.Value);
        Assert.Equal(0, s.randomTimer.Value);
        Assert.Equal(0, s.rateCount.Value);
        Assert.True(s.shakePhone.Value);
        Assert.Equal(0.8f, run.Host.Platform.Pipeline.RenderScale);
        Assert.Equal(120, run.Host.Platform.Application.TargetFrameRate);
        // The field of view reaches its resting value of 58 only after the opening zoom, so those
        // frames are run first.
        run.Step(WallpaperHarness.ZoomFrames);
        Assert.Equal(58f, run.W.Camera.FieldOfView);

        // The order matters: settings are read first, then the two random toggles are logged, and
        // only then is the timer stopped because both are off.
        var init = IndexOf(run.Log, "INIT SETTINGS");
        var toggles = IndexOf(run.Log, " False  False");
        var stop = IndexOf(run.Log, "STOP RANDOM");
        Assert.True(init < toggles && toggles < stop, string.Join(" | ", run.Log));
        Assert.DoesNotContain("START RANDOM", run.Log);
    }

    [Fact]
    public void Saves_notify_first_then_store_and_the_next_start_loads_them_silently()
    {
        var store = new InMemoryPreferenceStore();
        var first = WallpaperHarness.Started(store);
        var s = first.W.S;
        var seenInListener = new List<(int value, int? stored)>();
        // Reads the store from inside the notification; null means that the key is still absent,
        // which proves that the variable changes before the write.
        s.fps.AddListener(v => seenInListener.Add((v, first.StoredInt("Fpsint"))));

        first.W.AppSettings.SaveFPS(5);
        first.W.AppSettings.SaveGraphicQuality(10);
        first.W.AppSettings.SaveGyroscope(false);
        first.W.AppSettings.SaveGyroscopeSpeed(4);
        first.W.AppSettings.SaveRandomTimer(3);
        first.W.AppSettings.SaveShakePhone(false);
        // Called without an argument, SaveRateCount stores the variable's own value, so the
        // variable is set first.
        s.rateCount.Set(6);
        first.W.AppSettings.SaveRateCount();

        // The listener saw the new value while the store did not hold it yet.
        Assert.Equal(new[] { (5, (int?)null) }, seenInListener);
        Assert.Equal(5, first.StoredInt("Fpsint"));
        // Flags are stored as text, 1 for true and 0 for false, under the name followed by bool.
        Assert.Equal("0", first.StoredText("ShakePhonebool"));
        Assert.Equal("0", first.StoredText("Gyroscopebool"));

        // Left unstarted so that the listeners are in place before the stored values load.
        var second = new WallpaperHarness(store);
        var heard = ListenToDisplaySettings(second.W.S);
        second.Start();

        Assert.Empty(heard);
        var t = second.W.S;
        Assert.Equal(5, t.fps.Value);
        Assert.Equal(10, t.graphicQuality.Value);
        Assert.False(t.gyroscope.Value);
        Assert.Equal(4, t.gyroscopeSpeed.Value);
        Assert.Equal(3, t.randomTimer.Value);
        Assert.Equal(6, t.rateCount.Value);
        Assert.False(t.shakePhone.Value);
        // The loaded positions are also applied: frame-rate position 5 is 45 and quality position
        // 10 is 0.5.
        Assert.Equal(45, second.Host.Platform.Application.TargetFrameRate);
        Assert.Equal(0.5f, second.Host.Platform.Pipeline.RenderScale);
    }

    [Fact]
    public void Reset_stores_the_defaults_of_its_six_keys_and_leaves_the_shake_choice_and_the_count_variable()
    {
        var run = WallpaperHarness.Started();
        var app = run.W.AppSettings;
        var s = run.W.S;
        app.SaveFPS(5);
        app.SaveGraphicQuality(10);
        app.SaveGyroscope(false);
        app.SaveGyroscopeSpeed(4);
        app.SaveRandomTimer(3);
        app.SaveShakePhone(false);
        s.rateCount.Set(7);
        app.SaveRateCount();
        // Attached after the saves, so the list holds only what the reset itself raises.
        var heard = ListenToDisplaySettings(s);
        // Emptied so that the first line left is the first one the reset writes.
        run.Host.LogLines.Clear();

        app.ResetSettings();

        Assert.Equal(0, run.StoredInt("Fpsint"));
        Assert.Equal(4, run.StoredInt("GraphicQualityint"));
        Assert.Equal("1", run.StoredText("Gyroscopebool"));
        Assert.Equal(2, run.StoredInt("GyroscopeSpeedint"));
        Assert.Equal(0, run.StoredInt("RandomTimerint"));
        // The reset writes 0 for the count to the store but leaves the variable at 7, so store and
        // variable differ until the next SaveRateCount writes the 7 back.
        Assert.Equal(0, run.StoredInt("RateCountint"));
        Assert.Equal("0", run.StoredText("ShakePhonebool"));
        Assert.False(s.shakePhone.Value);
        Assert.Equal(7, s.rateCount.Value);
        // Five names for six stored keys: the count is reset in the store alone and therefore does
        // not notify.
        Assert.Equal(new[] { "fps", "graphicQuality", "gyroscope", "gyroscopeSpeed", "randomTimer" }, heard);

        // Applied again: the look controller's start-up work follows the log tag.
        Assert.Equal("RESET SETTINGS", run.Log[0]);
        Assert.Contains("STOP RANDOM", run.Log);
        Assert.Equal(0.8f, run.Host.Platform.Pipeline.RenderScale);
        Assert.Equal(120, run.Host.Platform.Application.TargetFrameRate);

        app.SaveRateCount();
        Assert.Equal(7, run.StoredInt("RateCountint"));
    }

    [Fact]
    public void Saving_a_count_by_argument_leaves_the_variable()
    {
        var run = WallpaperHarness.Started();
        var heard = ListenToDisplaySettings(run.W.S);

        // The overload with an argument writes 3 straight to the store and passes the variable by,
        // which stays at 0 and raises nothing.
        run.W.AppSettings.SaveRateCount(3);

        Assert.Equal(3, run.StoredInt("RateCountint"));
        Assert.Equal(0, run.W.S.rateCount.Value);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_damaged_store_falls_back_to_the_defaults_when_applied()
    {
        var store = new InMemoryPreferenceStore();
        // One position past the end of its table, one below its start, and a flag text that is
        // neither 0 nor 1.
        store.SetInt("GraphicQualityint", 99);
        store.SetInt("Fpsint", -2);
        store.SetString("Gyroscopebool", "yes");

        var run = WallpaperHarness.Started(store);

        Assert.Equal(0.8f, run.Host.Platform.Pipeline.RenderScale);
        Assert.Equal(120, run.Host.Platform.Application.TargetFrameRate);
        // A flag has no table to fall back on: a text such as yes loads as false, although the
        // default with no entry is true.
        Assert.False(run.W.S.gyroscope.Value);
        Assert.Contains("The frame-rate position -2 is outside its table; using 0.", run.Host.LogLines.LinesAt(Engine.Logging.LogLevel.Warning));

        // The variants without argument read the same damaged positions when the settings interface closes.
        run.W.AppManager.SetGUIquality();
        run.W.AppManager.SetQuality();
        run.W.AppManager.SetFPS();
        Assert.Equal(0.8f, run.Host.Platform.Pipeline.RenderScale);
        Assert.Equal(120, run.Host.Platform.Application.TargetFrameRate);
    }

    /// <summary>
    /// Gives the first matching position. A missing line fails the test with the whole log in the
    /// message; the return after it only satisfies the compiler, since Assert.Fail throws.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> lines, string line)
    {
        for (var i = 0; i < lines.Count; i++)
            if (lines[i] == line) return i;
        Assert.Fail($"'{line}' was not logged: {string.Join(" | ", lines)}");
        return -1;
    }
}
