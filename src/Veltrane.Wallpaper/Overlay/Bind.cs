using Veltrane.Engine.Interface;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Binds a control both ways: the bound component shows the value silently whenever the window
/// opens, and the user's change goes to the given save operation or to the variable's own set.
/// </summary>
public static class Bind
{
    public static void Toggle(Toggle toggle, SharedVariable<bool> value, Action<bool> save)
    {
        var init = toggle.SceneObject.AddComponent(new InitToggle { value = value });
        toggle.OnValueChanged.AddPersistentListener(b =>
        {
            init.SetStateAnim(b);
            save(b);
        });
    }

    public static void Toggle(Toggle toggle, TrackedVariable<bool> value)
    {
        var init = toggle.SceneObject.AddComponent(new InitToggleAtom { value = value });
        toggle.OnValueChanged.AddPersistentListener(b =>
        {
            init.SetStateAnim(b);
            value.Value = b;
        });
        // A change from elsewhere (a key, a reset) shows on an open window too.
        value.Changed.Register(b =>
        {
            if (!toggle.IsActiveAndEnabled || toggle.IsOn == b) return;
            toggle.SetIsOnWithoutNotify(b);
            init.SetStateAnim(b);
        });
    }

    public static void Dropdown(Dropdown drop, SharedVariable<int> value, Action<int> save)
    {
        var init = drop.SceneObject.AddComponent(new InitDropDown { value = value });
        drop.OnValueChanged.AddPersistentListener(save);
        value.AddListener(init.UpdateValue);
    }

    public static void Dropdown(Dropdown drop, TrackedVariable<int> value, Action<int>? choose = null)
    {
        var init = drop.SceneObject.AddComponent(new InitDropDownAtom { value = value });
        drop.OnValueChanged.AddPersistentListener(choose ?? (i => value.Value = i));
        value.Changed.Register(init.UpdateValue);
    }

    public static void Slider(Slider slider, TrackedVariable<float> value)
    {
        slider.SceneObject.AddComponent(new InitSliderAtom { value = value });
        slider.OnValueChanged.AddPersistentListener(f => value.Value = f);
        value.Changed.Register(f =>
        {
            if (slider.IsActiveAndEnabled) slider.SetValueWithoutNotify(f);
        });
    }
}
