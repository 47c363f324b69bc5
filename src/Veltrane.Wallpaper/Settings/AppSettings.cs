using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Settings;

/// <summary>
/// Brings the display settings stored under fixed keys back at start-up (silently), saves each one
/// when the user changes it, and restores them all to their defaults on request.
/// </summary>
public sealed class AppSettings : Component
{
    /// <summary>The most recently created instance.</summary>
    /// <remarks>
    /// Kept per thread. A scene and everything that reaches it run on one thread (other threads only
    /// post to its queue), so in the program this is the one class-wide instance; tests that run
    /// scenes side by side, each on its own thread, each see their own.
    /// </remarks>
    [ThreadStatic]
    public static AppSettings? ins;

    public required AplicationSettings S;

    protected override void OnCreate() => ins = this;

    protected override void OnStart() => Init();

    /// <summary>Loads every stored display setting without notifying anybody, then applies them.</summary>
    public void Init()
    {
        var store = Platform.Prefs;
        Platform.Log.Info("INIT SETTINGS");
        S.fps.SetSilently(store.Load(S.Fps, S.fpsDef));
        S.graphicQuality.SetSilently(store.Load(S.GraphicQuality, S.graphicQualityDef));
        S.gyroscope.SetSilently(store.Load(S.Gyroscope, S.gyroscopeDef));
        S.gyroscopeSpeed.SetSilently(store.Load(S.GyroscopeSpeed, S.gyroscopeSpeedDef));
        S.randomTimer.SetSilently(store.Load(S.RandomTimer, S.randomTimerDef));
        S.rateCount.SetSilently(store.Load(S.RateCount, S.rateCountDef));
        S.shakePhone.SetSilently(store.Load(S.ShakePhone, S.shakePhoneDef));
        AppManager.ins?.Init();
    }

    /// <summary>
    /// Every display setting back to its default, saved in one transaction and applied; the shake
    /// choice is left alone. False when the store could not take the defaults: they hold for this run.
    /// </summary>
    public bool ResetSettings()
    {
        Platform.Log.Info("RESET SETTINGS");
        var saved = Platform.Prefs.Store.WriteTogether(() =>
        {
            SaveFPS(S.fpsDef);
            SaveGraphicQuality(S.graphicQualityDef);
            SaveGyroscope(S.gyroscopeDef);
            SaveGyroscopeSpeed(S.gyroscopeSpeedDef);
            SaveRandomTimer(S.randomTimerDef);
            SaveRateCount(S.rateCountDef);
        });
        if (!saved) Platform.Log.Warning("RESET SETTINGS : the defaults could not be saved; they hold for this run");
        AppManager.ins?.Init();
        return saved;
    }

    public void SaveFPS(int f)
    {
        S.fps.Set(f);
        Platform.Prefs.Save(S.Fps, f);
    }

    public void SaveGraphicQuality(int q)
    {
        S.graphicQuality.Set(q);
        Platform.Prefs.Save(S.GraphicQuality, q);
    }

    public void SaveGyroscope(bool b)
    {
        S.gyroscope.Set(b);
        Platform.Prefs.Save(S.Gyroscope, b);
    }

    public void SaveGyroscopeSpeed(int s)
    {
        S.gyroscopeSpeed.Set(s);
        Platform.Prefs.Save(S.GyroscopeSpeed, s);
    }

    public void SaveRandomTimer(int t)
    {
        S.randomTimer.Set(t);
        Platform.Prefs.Save(S.RandomTimer, t);
    }

    public void SaveShakePhone(bool b)
    {
        S.shakePhone.Set(b);
        Platform.Prefs.Save(S.ShakePhone, b);
    }

    /// <summary>Stores the count given; the <c>rateCount</c> variable keeps its value.</summary>
    public void SaveRateCount(int i) => Platform.Prefs.Save(S.RateCount, i);

    public void SaveRateCount() => Platform.Prefs.Save(S.RateCount, S.rateCount.Value);
}
