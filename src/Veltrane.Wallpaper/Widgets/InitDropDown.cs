using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows an index setting as the selected position of the drop-down of its object, silently, each time it is enabled.</summary>
public sealed class InitDropDown : DropDownBinding
{
    public required SharedVariable<int> value;

    private protected override IVariable<int> Bound => value;
}
