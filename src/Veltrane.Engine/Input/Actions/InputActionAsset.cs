using System.Collections;

namespace Veltrane.Engine.Input.Actions;

/// <summary>An input-action set built from a definition: its maps, their actions and bindings.</summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly InputActionMap[] _maps;

    public InputActionAsset(InputActionSetDefinition definition, InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(input);
        Name = definition.Name;
        _maps = definition.Maps.Select(m => new InputActionMap(this, m, input)).ToArray();
    }

    public string Name { get; }

    public IReadOnlyList<InputActionMap> ActionMaps => _maps;

    /// <summary>Only bindings that match this mask take part, from the next time their map is enabled; null lets all take part.</summary>
    public InputBinding? BindingMask { get; set; }

    /// <summary>Only these devices (the name in a control path, such as "Touchscreen") take part, from the next time a map is enabled; null lets all take part.</summary>
    public IReadOnlyList<string>? Devices { get; set; }

    internal bool Allows(InputBinding binding)
    {
        if (BindingMask is { } mask && !binding.Matches(mask)) return false;
        if (Devices is not { } devices) return true;
        foreach (var device in devices)
            if (binding.Path.StartsWith("<" + device + ">", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The set defines none.</summary>
    public IReadOnlyList<string> ControlSchemes { get; } = Array.Empty<string>();

    public IEnumerable<InputBinding> Bindings => _maps.SelectMany(m => m.Bindings);

    public bool IsDisposed { get; private set; }

    public bool Contains(InputAction action) => action is not null && action.Map.Asset == this;

    public void Enable()
    {
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    /// <summary>The map of this name (case-insensitive) or id text; null, or an error when asked, if there is none.</summary>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        var id = Guid.TryParse(nameOrId, out var g) ? g : Guid.Empty;
        foreach (var m in _maps)
            if ((id != Guid.Empty && m.Id == id) || string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase))
                return m;
        if (throwIfNotFound) throw new ArgumentException($"No input map '{nameOrId}' in '{Name}'.", nameof(nameOrId));
        return null;
    }

    /// <summary>An action by "map/action", by its name in any map, or by its id text.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(actionNameOrId);
        var slash = actionNameOrId.IndexOf('/');
        if (slash > 0)
        {
            var found = FindActionMap(actionNameOrId[..slash])?.FindAction(actionNameOrId[(slash + 1)..]);
            if (found is not null) return found;
        }
        else
        {
            foreach (var m in _maps)
                if (m.FindAction(actionNameOrId) is { } a) return a;
        }
        if (throwIfNotFound) throw new ArgumentException($"No action '{actionNameOrId}' in '{Name}'.", nameof(actionNameOrId));
        return null;
    }

    /// <summary>Index of the first binding that matches <paramref name="bindingMask"/>, with its action; -1 and null when none does.</summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action)
    {
        foreach (var m in _maps)
            for (var i = 0; i < m.Bindings.Count; i++)
            {
                if (!m.Bindings[i].Matches(bindingMask)) continue;
                action = m.FindAction(m.Bindings[i].Action);
                return i;
            }
        action = null;
        return -1;
    }

    public IEnumerator<InputAction> GetEnumerator() => _maps.SelectMany(m => m.Actions).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Switches every map off for good: no handler hears the controls afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        IsDisposed = true;
    }
}
