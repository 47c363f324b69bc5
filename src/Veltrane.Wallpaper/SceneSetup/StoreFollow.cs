using Veltrane.Engine;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings;
using Veltrane.Wallpaper.Settings.Actions;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// A running wallpaper following what another process (its settings window) saves in the same store:
/// each wiring table loads its stored rows again, and the display settings go through the start-up
/// step that read them (<see cref="AppSettings.Init"/>) when one of them changed. What changed is
/// logged, one "FOLLOW STORE" line a value.
/// </summary>
public sealed class StoreFollow
{
    private const string ChangeLine = "FOLLOW STORE name:{0} c:{1}";

    private readonly Platform _platform;
    private readonly List<Wiring> _tables = new();

    private StoreFollow(Platform platform) => _platform = platform;

    /// <summary>The platform's one follower, made on first use.</summary>
    public static StoreFollow Of(Platform platform) =>
        platform.Registry.TryGet<StoreFollow>(out var follow) ? follow : platform.Registry.Add(new StoreFollow(platform));

    /// <summary>
    /// Watches <paramref name="store"/> for the scene: call it before the scene loads, so a choice
    /// saved while it loads is not missed.
    /// </summary>
    public static StoreChangeWatch Watch(WallpaperScene wallpaper, SqlitePreferenceStore store)
    {
        var follow = Of(wallpaper.Platform);
        return wallpaper.Platform.AddService(new StoreChangeWatch(store, wallpaper.Platform.Log, () => follow.Reread(wallpaper.AppSettings)));
    }

    internal void Add(Wiring table) => _tables.Add(table);

    /// <summary>Reads everything the scene read from the store at start again and applies what differs.</summary>
    public void Reread(AppSettings settings)
    {
        // By index: a table's operation may build another.
        for (var i = 0; i < _tables.Count; i++) _tables[i].Reload();

        var s = settings.S;
        var prefs = _platform.Prefs;
        // Not short-circuited: every changed setting gets its line. The review count alone applies nothing.
        var display = Differs(s.fps, prefs.Load(s.Fps, s.fpsDef), s.Fps)
            | Differs(s.graphicQuality, prefs.Load(s.GraphicQuality, s.graphicQualityDef), s.GraphicQuality)
            | Differs(s.gyroscope, prefs.Load(s.Gyroscope, s.gyroscopeDef), s.Gyroscope)
            | Differs(s.gyroscopeSpeed, prefs.Load(s.GyroscopeSpeed, s.gyroscopeSpeedDef), s.GyroscopeSpeed)
            | Differs(s.randomTimer, prefs.Load(s.RandomTimer, s.randomTimerDef), s.RandomTimer)
            | Differs(s.shakePhone, prefs.Load(s.ShakePhone, s.shakePhoneDef), s.ShakePhone);
        if (display) settings.Init();
        else s.rateCount.SetSilently(prefs.Load(s.RateCount, s.rateCountDef));
    }

    private bool Differs<T>(SharedVariable<T> variable, T stored, string key)
    {
        if (EqualityComparer<T>.Default.Equals(variable.Value, stored)) return false;
        _platform.Log.Info(LogText.Line(ChangeLine, key, LogText.Of(stored)));
        return true;
    }
}
