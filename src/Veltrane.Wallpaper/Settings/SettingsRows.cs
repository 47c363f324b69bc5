using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using static Veltrane.Wallpaper.Settings.LoadPolicy;

namespace Veltrane.Wallpaper.Settings;

/// <summary>
/// The wallpaper's stored settings, one row each: what is kept, how it comes back and what it drives.
/// A new setting is a row here and its control in its window (<c>Bind.Toggle(..., t.Of(variable))</c>);
/// its load, saving, following, window load and reset come from the row.
/// </summary>
internal static class SettingsRows
{
    public static void Fill(SettingsTable t, WallpaperScene w)
    {
        var a = w.Assets;
        var s = w.S;
        var m = w.AppManager;

        // The display settings under the record's keys, in the order start-up reads and reset writes them.
        t.Row(s.fps, Silent, _ => m.SetFPS(), ResetGroup.Display, EffectsWindow.Name, s.Fps, () => s.fpsDef);
        t.Row(s.graphicQuality, Silent, _ => m.SetQuality(), ResetGroup.Display, EffectsWindow.Name, s.GraphicQuality, () => s.graphicQualityDef);
        t.Row(s.gyroscope, Silent, null, ResetGroup.Display, MotionWindow.Name, s.Gyroscope, () => s.gyroscopeDef);
        t.Row(s.gyroscopeSpeed, Silent, v => w.Gyro.SetSpeedGyro(v), ResetGroup.Display, MotionWindow.Name, s.GyroscopeSpeed, () => s.gyroscopeSpeedDef);
        t.Row(s.randomTimer, Silent, m.InitRandom, ResetGroup.Display, RandomThemeWindow.Name, s.RandomTimer, () => s.randomTimerDef);
        t.Row(s.rateCount, Silent, null, ResetGroup.Display, null, s.RateCount, () => s.rateCountDef, counter: true);
        t.Row(s.shakePhone, Silent, null, ResetGroup.None, MotionWindow.Name, s.ShakePhone, () => s.shakePhoneDef);
        t.AfterReset(ResetGroup.Display, m.Init);

        // A colour saved with some transparency is shown opaque: nothing lies behind the background.
        t.Row(a.backgroundColor, Notifying, _ => m.SetBackgroundColor(), ResetGroup.Background, BackgroundWindow.Name,
            s.BackgroundColor, () => a.backgroundColorDef.Value, c => c with { a = 1 });

        t.Row(a.frontColor, Notifying, m.SetColorFront, ResetGroup.Colours, ColoursWindow.Name);
        t.Row(a.backColor, Notifying, m.SetColorBack, ResetGroup.Colours, ColoursWindow.Name);
        t.Row(a.leftColor, Notifying, m.SetColorLeft, ResetGroup.Colours, ColoursWindow.Name);
        t.Row(a.rightColor, Notifying, m.SetColorRight, ResetGroup.Colours, ColoursWindow.Name);
        t.Row(a.topColor, Notifying, m.SetColorTop, ResetGroup.Colours, ColoursWindow.Name);
        t.Row(a.downColor, Notifying, m.SetColorDown, ResetGroup.Colours, ColoursWindow.Name);

        t.Row(a.linesOn, Notifying, m.SetLinesOn, window: ShapeWindow.Name);
        t.Row(a.linesCount, Notifying, m.SetLinesCount, window: ShapeWindow.Name);
        t.Row(a.linesPower, Notifying, m.SetLinesPower, window: ShapeWindow.Name);
        t.Row(a.linesOpacity, Notifying, m.SetLinesOpacity, window: ShapeWindow.Name);
        t.Row(a.frensnelPower, Notifying, m.OnFrensnelPower, window: ShapeWindow.Name);
        t.Row(a.frensnelMix, Notifying, m.OnFrenslenMix, window: ShapeWindow.Name);

        t.Row(a.bloom, Notifying, m.SetBloom, window: EffectsWindow.Name);
        t.Row(a.aberration, Notifying, m.SetAberationVisible, window: EffectsWindow.Name);
        t.Row(a.batterySaver, Notifying, v => w.BatterySaver.SetEnabled(v), window: EffectsWindow.Name);
        t.Row(a.powerUse, Notifying, v => w.Power.SetBudget(v), window: EffectsWindow.Name);
        // The desktop host follows it; the scene draws the same either way.
        t.Row(a.windowFillsScreen, Notifying, window: EffectsWindow.Name);

        // Every deformer starts off; the forced loads switch on exactly the stored ones. Switching one
        // on leaves the others as they were, so a re-read starts from all off.
        t.Row(a.deformD1, Forced, m.SetDeform, window: ShapeWindow.Name);
        t.Row(a.deformD2, Forced, m.SetDeform, window: ShapeWindow.Name);
        t.Row(a.deformD3, Forced, m.SetDeform, window: ShapeWindow.Name);
        t.Row(a.magnetFinger, Forced, m.SetMagnetFinger, window: ShapeWindow.Name);
        t.BeforeForcedFollow(m.SetDeformListOff);
        t.Row(a.speedDeform, Notifying, window: ShapeWindow.Name);

        // The random toggles restart the timer, which the first frame's start-up starts by itself.
        t.Row(a.randomColors, Notifying, _ => RestartRandomAfterStartUp(w), window: RandomThemeWindow.Name);
        t.Row(a.randomDeform, Notifying, _ => RestartRandomAfterStartUp(w), window: RandomThemeWindow.Name);

        // Switched by a key; no window shows it.
        t.Row(a.particles, Notifying, v => w.Particles.SetActive(v));
    }

    private static void RestartRandomAfterStartUp(WallpaperScene w)
    {
        if (w.Platform.Time.FrameCount == 0) return;
        w.AppManager.InitRandom();
    }
}
