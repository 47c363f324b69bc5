namespace Veltrane.Wallpaper.Settings.Hooks;

/// <summary>Raises its list each time it becomes enabled, the first time included.</summary>
public sealed class OnEnableListHook : VoidHookList
{
    protected override void OnEnable() => RunHook();
}
