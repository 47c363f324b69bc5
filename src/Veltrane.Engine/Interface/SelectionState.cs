namespace Veltrane.Engine.Interface;

/// <summary>What a control looks like at the moment.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
