using System.Numerics;

namespace Veltrane.Engine.Input.Actions;

/// <summary>One control of a device, such as the touchscreen's position; devices write it, bound actions hear every change.</summary>
public sealed class InputControl
{
    private readonly List<InputAction> _actions = new();

    internal InputControl(string path) => Path = path;

    public string Path { get; }

    /// <summary>The latest value; a 2-float control keeps z at zero.</summary>
    public Vector3 Value { get; private set; }

    /// <summary>Writes a new value; the enabled actions bound to the control hear it only when it changed.</summary>
    public void Set(Vector3 value)
    {
        if (value == Value) return;
        Value = value;
        // By index: a handler may enable or disable maps while the change is delivered.
        for (var i = 0; i < _actions.Count; i++)
            _actions[i].OnControlChanged(value);
    }

    public void Set(Vector2 value) => Set(new Vector3(value, 0f));

    internal void Bind(InputAction action)
    {
        if (!_actions.Contains(action)) _actions.Add(action);
    }

    internal void Unbind(InputAction action) => _actions.Remove(action);
}
