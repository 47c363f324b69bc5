using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// Keeps the keyboard focus inside its object while it is shown: of several shown scopes the last in
/// drawing order (the one on top) holds the focus. A dialog names its <see cref="DefaultButton"/>:
/// the first focus goes to it, and Enter activates it wherever no other control shows the focus.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The control Enter activates and the first focus lands on; none for a plain window.</summary>
    public Selectable? DefaultButton { get; set; }

    protected internal override void OnEnable()
    {
        if (DefaultButton is null) return;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<EventSystem>() is { } events)
            {
                events.OfferFocus(this);
                return;
            }
        }
    }
}
