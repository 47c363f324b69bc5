using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Finds a control on a component's own object; a missing one is a fault of the scene, logged once per component.</summary>
internal static class ControlLookup
{
    public static T? Find<T>(Component owner, ref bool warned) where T : class
    {
        var found = owner.GetComponent<T>();
        if (found is null && !warned)
        {
            warned = true;
            owner.Platform.Log.Warning($"{owner.GetType().Name} on '{owner.Name}' finds no {typeof(T).Name} on its object; it does nothing.");
        }
        return found;
    }

    /// <summary>Fires "On" or "Off" on the animation controller of the component's object, if it has one.</summary>
    public static void Trigger(Component owner, bool on) =>
        owner.GetComponent<Veltrane.Engine.Interface.Animator>()?.SetTrigger(on ? "On" : "Off");
}
