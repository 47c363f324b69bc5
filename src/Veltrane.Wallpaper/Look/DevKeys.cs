using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Look;

/// <summary>Keyboard shortcuts for trying the look on the desktop.</summary>
public sealed class DevKeys : Component
{
    private const string LookKeys =
        "Keys: P next palette, R random colours, B bloom, C chromatic aberration, L lines, F frame-rate overlay, Q next quality";

    /// <summary>The keys of the settings window, where Esc pressed twice quits.</summary>
    public const string KeyList = LookKeys + ", Esc twice quit";

    /// <summary>The keys of the wallpaper, which ignores Esc: it ends only when asked to.</summary>
    public const string WallpaperKeyList = LookKeys + "; Esc does nothing here: end the wallpaper with veltrane --stop";

    public required AplicationSettings S;
    public required AppManager manager;
    public required AppSettings settings;
    public required TrackedVariable<bool> linesOn;
    public required Fps fpsOverlay;

    /// <summary>Whether Esc can quit here (the settings can be reached); the wallpaper's list leaves it out.</summary>
    public Func<bool> escQuits = () => true;

    protected override void OnStart() => Platform.Log.Info(escQuits() ? KeyList : WallpaperKeyList);

    protected override void OnUpdate()
    {
        var keys = Platform.Keyboard;
        if (keys.WasPressed(Key.P)) manager.NextColor();
        if (keys.WasPressed(Key.R)) manager.RandomColors();
        if (keys.WasPressed(Key.B)) S.bloom.Value = !S.bloom.Value;
        if (keys.WasPressed(Key.C)) S.aberration.Value = !S.aberration.Value;
        if (keys.WasPressed(Key.L)) linesOn.Value = !linesOn.Value;
        if (keys.WasPressed(Key.F)) fpsOverlay.Enabled = !fpsOverlay.Enabled;
        if (keys.WasPressed(Key.Q)) NextQuality();
    }

    private void NextQuality()
    {
        var count = S.graphicQualityDATA.Length;
        var current = S.graphicQuality.Value;
        // With four qualities, 2 gives 3 and 3 wraps to 0; an index outside the table also
        // restarts at 0.
        var next = current < 0 || current >= count - 1 ? 0 : current + 1;
        settings.SaveGraphicQuality(next);
    }
}
