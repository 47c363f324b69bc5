using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>
/// Shows an int variable of either kind as the selected position of the drop-down of its object,
/// silently, each time it is enabled (<see cref="InitDropDown"/>, <see cref="InitDropDownAtom"/>).
/// </summary>
public abstract class DropDownBinding : Component
{
    private bool _warned;

    public Dropdown? dropdown;

    private protected abstract IVariable<int> Bound { get; }

    protected override void OnEnable()
    {
        dropdown = ControlLookup.Find<Dropdown>(this, ref _warned);
        dropdown?.SetValueWithoutNotify(Bound.Value);
    }

    /// <summary>Selects position <paramref name="nr"/> silently when another one is selected.</summary>
    public void UpdateValue(int nr)
    {
        dropdown = ControlLookup.Find<Dropdown>(this, ref _warned);
        if (dropdown is not null && dropdown.Value != nr) dropdown.SetValueWithoutNotify(nr);
    }
}
