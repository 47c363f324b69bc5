namespace Veltrane.Wallpaper.Settings.Hooks;

/// <summary>
/// Raises its list once, at its first frame. A hook that starts disabled has its first frame only
/// after it is first enabled; enabling it again later raises nothing.
/// </summary>
public sealed class OnStartListHook : VoidHookList
{
    protected override void OnStart() => RunHook();
}
