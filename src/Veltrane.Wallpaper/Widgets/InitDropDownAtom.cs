using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows an int variable as the selected position of the drop-down of its object, silently, each time it is enabled.</summary>
public sealed class InitDropDownAtom : DropDownBinding
{
    public required TrackedVariable<int> value;

    private protected override IVariable<int> Bound => value;
}
