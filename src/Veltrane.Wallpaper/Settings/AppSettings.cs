using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Settings;

/// <summary>
/// Brings the display settings stored under fixed keys back at start-up (silently), saves each one
/// when the user changes it, and restores them all to their defaults on request: the names of those
/// walks over the settings table's display rows.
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

    /// <summary>The stored settings; the display settings are its silent rows.</summary>
    public required SettingsTable table;

    protected override void OnCreate() => ins = this;

    protected override void OnStart() => Init();

    /// <summary>Loads every stored display setting without notifying anybody, then applies them.</summary>
    public void Init()
    {
        Platform.Log.Info("INIT SETTINGS");
        table.LoadSilent();
        AppManager.ins?.Init();
    }

    /// <summary>
    /// Every display setting back to its default, saved in one transaction (the review count: only its
    /// entry), then applied; the shake choice is left alone. False when the store could not take the
    /// defaults: they hold for this run.
    /// </summary>
    public bool ResetSettings()
    {
        Platform.Log.Info("RESET SETTINGS");
        // The group's step then applies them: AppManager.Init.
        var saved = table.Reset(ResetGroup.Display);
        if (!saved) Platform.Log.Warning("RESET SETTINGS : the defaults could not be saved; they hold for this run");
        return saved;
    }

    /// <summary>
    /// "Reset all settings": every stored setting back to its default (colours, background, shape,
    /// deformers, effects, display, motion, the random theme), saved in one transaction and applied.
    /// The user's saved pictures are files of the gallery and stay. False when the store could not take
    /// the defaults: they hold for this run.
    /// </summary>
    public bool ResetAllSettings()
    {
        Platform.Log.Info("RESET ALL SETTINGS");
        var saved = table.ResetAll();
        if (!saved) Platform.Log.Warning("RESET ALL SETTINGS : the defaults could not be saved; they hold for this run");
        return saved;
    }

    public void SaveFPS(int f) => table.Of(S.fps).Save(f);

    public void SaveGraphicQuality(int q) => table.Of(S.graphicQuality).Save(q);

    public void SaveGyroscope(bool b) => table.Of(S.gyroscope).Save(b);

    public void SaveGyroscopeSpeed(int s) => table.Of(S.gyroscopeSpeed).Save(s);

    public void SaveRandomTimer(int t) => table.Of(S.randomTimer).Save(t);

    public void SaveShakePhone(bool b) => table.Of(S.shakePhone).Save(b);

    /// <summary>Stores the count given; the <c>rateCount</c> variable keeps its value.</summary>
    public void SaveRateCount(int i) => table.Of(S.rateCount).Store(i);

    public void SaveRateCount() => table.Of(S.rateCount).Store();
}
