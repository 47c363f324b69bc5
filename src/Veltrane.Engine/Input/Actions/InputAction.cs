using System.Numerics;
using System.Runtime.CompilerServices;

namespace Veltrane.Engine.Input.Actions;

/// <summary>
/// An action of a map. While its map is enabled, changes of its bound controls run its phases:
/// a pass-through action performs every change; a value action starts when its value leaves zero,
/// performs every change and cancels when the value returns to zero. Disabling cancels a running action.
/// </summary>
public sealed class InputAction
{
    private readonly List<(InputBinding binding, InputControl control)> _bound = new();
    private readonly List<InputControl> _controls = new();

    internal InputAction(InputActionMap map, InputActionDefinition definition)
    {
        Map = map;
        Name = definition.Name;
        Id = definition.Id;
        Type = definition.Type;
        ValueKind = definition.ValueKind;
        InitialStateCheck = definition.InitialStateCheck;
    }

    public InputActionMap Map { get; }

    public string Name { get; }

    public Guid Id { get; }

    public InputActionType Type { get; }

    public InputValueKind ValueKind { get; }

    /// <summary>Whether enabling delivers a control's value that is already away from zero.</summary>
    public bool InitialStateCheck { get; }

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public bool Enabled => Phase != InputActionPhase.Disabled;

    /// <summary>The value of the last change delivered.</summary>
    public Vector3 Value { get; private set; }

    /// <summary>The controls it hears while enabled: those of its bindings that the asset's mask and devices let through.</summary>
    public IReadOnlyList<InputControl> Controls => _controls;

    public event Action<InputCallbackContext>? started;

    public event Action<InputCallbackContext>? performed;

    public event Action<InputCallbackContext>? canceled;

    public T ReadValue<T>() where T : struct => Read<T>(this, Value);

    internal static T Read<T>(InputAction action, Vector3 value) where T : struct
    {
        if (typeof(T) == typeof(Vector3) && action.ValueKind == InputValueKind.Vector3) return Unsafe.As<Vector3, T>(ref value);
        if (typeof(T) == typeof(Vector2) && action.ValueKind == InputValueKind.Vector2)
        {
            var v2 = new Vector2(value.X, value.Y);
            return Unsafe.As<Vector2, T>(ref v2);
        }
        throw new InvalidOperationException($"The action '{action.Name}' delivers {action.ValueKind}, not {typeof(T).Name}.");
    }

    internal void AddBinding(InputBinding binding, InputControl control) => _bound.Add((binding, control));

    internal void Enable()
    {
        if (Enabled) return;
        Phase = InputActionPhase.Waiting;
        _controls.Clear();
        foreach (var (binding, control) in _bound)
            if (Map.Asset.Allows(binding) && !_controls.Contains(control)) _controls.Add(control);
        foreach (var control in _controls) control.Bind(this);
        if (!InitialStateCheck) return;
        foreach (var control in _controls)
            if (control.Value != Vector3.Zero)
            {
                OnControlChanged(control.Value);
                break;
            }
    }

    internal void Disable()
    {
        if (!Enabled) return;
        foreach (var control in _controls) control.Unbind(this);
        var running = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        Phase = InputActionPhase.Disabled;
        if (running) canceled?.Invoke(new InputCallbackContext(this, InputActionPhase.Canceled, Value));
    }

    internal void OnControlChanged(Vector3 value)
    {
        if (!Enabled) return;
        Value = value;
        if (Type == InputActionType.PassThrough)
        {
            Raise(InputActionPhase.Performed, value);
            return;
        }
        if (value == Vector3.Zero)
        {
            if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
            {
                Phase = InputActionPhase.Waiting;
                canceled?.Invoke(new InputCallbackContext(this, InputActionPhase.Canceled, value));
            }
            return;
        }
        if (Phase == InputActionPhase.Waiting) Raise(InputActionPhase.Started, value);
        Raise(InputActionPhase.Performed, value);
    }

    private void Raise(InputActionPhase phase, Vector3 value)
    {
        Phase = phase;
        var handlers = phase == InputActionPhase.Started ? started : performed;
        handlers?.Invoke(new InputCallbackContext(this, phase, value));
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}
