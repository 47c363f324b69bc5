using System.Globalization;
using Veltrane.Engine.Host;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Look;

/// <summary>
/// While the machine runs on battery and the user's battery saver is on, holds the frame rate at
/// <see cref="FrameRateCap"/> and the render scale at <see cref="RenderScaleCap"/>; a lower choice of
/// the user's stays as it is, and on mains the caps go. The chosen settings themselves never change,
/// so nothing of the user's is stored differently on battery.
/// </summary>
public sealed class BatterySaver : Component
{
    public const int FrameRateCap = 30;
    public const float RenderScaleCap = 0.6f;

    private WallpaperHost? _host;
    private bool _enabled = true;
    private bool _onBattery;
    private bool? _saving;

    /// <summary>The caps for a saver switched on or off on battery or mains: no frame-rate cap is 0, no scale cap null.</summary>
    public static (int FrameRate, float? RenderScale) Caps(bool enabled, bool onBattery) =>
        enabled && onBattery ? (FrameRateCap, RenderScaleCap) : (0, null);

    public bool Saving => _saving == true;

    protected override void OnCreate()
    {
        _host = HostServices.Of(Platform).WallpaperHost;
        _onBattery = _host.OnBattery;
        _host.batteryChanged += SetOnBattery;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_host is not null) _host.batteryChanged -= SetOnBattery;
    }

    /// <summary>The user's toggle.</summary>
    public void SetEnabled(bool enabled)
    {
        _enabled = enabled;
        Apply();
    }

    /// <summary>The machine's power as the host reports it.</summary>
    public void SetOnBattery(bool onBattery)
    {
        _onBattery = onBattery;
        Apply();
    }

    private void Apply()
    {
        var (frameRate, renderScale) = Caps(_enabled, _onBattery);
        Platform.Application.FrameRateCap = frameRate;
        Platform.Pipeline.RenderScaleCap = renderScale;
        var saving = frameRate > 0;
        if (_saving == saving || (_saving is null && !saving))
        {
            _saving = saving;
            return;
        }
        _saving = saving;
        Platform.Log.Info(saving
            ? string.Create(CultureInfo.InvariantCulture, $"BATTERY SAVER ON : at most {FrameRateCap} fps and render scale {RenderScaleCap:0.00} while on battery")
            : "BATTERY SAVER OFF : " + (_enabled ? "on mains" : "switched off"));
    }
}
