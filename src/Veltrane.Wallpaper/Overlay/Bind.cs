using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Settings;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Binds a control to a row of the settings table both ways: the bound component shows the value
/// silently whenever the window opens, a change from elsewhere (a key, a reset, the other process)
/// shows on an open window too, and the user's change goes to the row's save or to
/// <c>choose</c> where the window does more.
/// </summary>
public static class Bind
{
    public static void Toggle(Toggle toggle, SettingRow<bool> row)
    {
        var init = toggle.SceneObject.AddComponent(BoundControls.Toggle(row.Variable));
        toggle.OnValueChanged.AddPersistentListener(b =>
        {
            init.SetStateAnim(b);
            row.Save(b);
        });
        row.Variable.AddListener(b =>
        {
            if (!toggle.IsActiveAndEnabled || toggle.IsOn == b) return;
            toggle.SetIsOnWithoutNotify(b);
            init.SetStateAnim(b);
        });
    }

    public static void Dropdown(Dropdown drop, SettingRow<int> row, Action<int>? choose = null)
    {
        var init = drop.SceneObject.AddComponent(BoundControls.Dropdown(row.Variable));
        drop.OnValueChanged.AddPersistentListener(choose ?? row.Save);
        row.Variable.AddListener(init.UpdateValue);
    }

    public static void Slider(Slider slider, SettingRow<float> row)
    {
        slider.SceneObject.AddComponent(BoundControls.Slider(row.Variable));
        slider.OnValueChanged.AddPersistentListener(row.Save);
        row.Variable.AddListener(f =>
        {
            if (slider.IsActiveAndEnabled) slider.SetValueWithoutNotify(f);
        });
    }
}
