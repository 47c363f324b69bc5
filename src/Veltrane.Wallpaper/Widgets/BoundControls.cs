using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>The bound-control component of a variable's own kind: the plain one for a shared variable, the Atom one for a tracked variable.</summary>
public static class BoundControls
{
    public static ToggleBinding Toggle(IVariable<bool> variable) => variable switch
    {
        SharedVariable<bool> shared => new InitToggle { value = shared },
        TrackedVariable<bool> tracked => new InitToggleAtom { value = tracked },
        _ => throw Unknown(variable),
    };

    public static DropDownBinding Dropdown(IVariable<int> variable) => variable switch
    {
        SharedVariable<int> shared => new InitDropDown { value = shared },
        TrackedVariable<int> tracked => new InitDropDownAtom { value = tracked },
        _ => throw Unknown(variable),
    };

    /// <summary>A float slider; the settings keep no float of the shared kind.</summary>
    public static SliderBinding Slider(IVariable<float> variable) =>
        variable is TrackedVariable<float> tracked ? new InitSliderAtom { value = tracked } : throw Unknown(variable);

    private static ArgumentException Unknown<T>(IVariable<T> variable) =>
        new($"No bound control for {variable.GetType().Name}.", nameof(variable));
}
