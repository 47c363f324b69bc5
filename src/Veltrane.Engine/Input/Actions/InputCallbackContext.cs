using System.Numerics;
using System.Runtime.CompilerServices;

namespace Veltrane.Engine.Input.Actions;

/// <summary>What a phase handler receives: the action, the phase and the action's current value.</summary>
public readonly struct InputCallbackContext
{
    private readonly Vector3 _value;

    internal InputCallbackContext(InputAction action, InputActionPhase phase, Vector3 value)
    {
        Action = action;
        Phase = phase;
        _value = value;
    }

    public InputAction Action { get; }

    public InputActionPhase Phase { get; }

    public bool Started => Phase == InputActionPhase.Started;

    public bool Performed => Phase == InputActionPhase.Performed;

    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>The value as <see cref="Vector2"/> or <see cref="Vector3"/>; any other type, or the wrong one for the action, is an error.</summary>
    public T ReadValue<T>() where T : struct => InputAction.Read<T>(Action, _value);
}
