namespace Veltrane.Engine.Input.Actions;

/// <summary>How an action turns changes of its bound controls into phases.</summary>
public enum InputActionType
{
    /// <summary>Every change of a bound control is performed at once; no start or hold logic.</summary>
    PassThrough,

    /// <summary>Started when the value leaves its default, performed on every change, canceled when it returns.</summary>
    Value,
}
