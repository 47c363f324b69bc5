/*
 * Builds a map's actions and bindings from its definition and switches the actions together. The
 * constructor creates the actions first, because each binding is then resolved through FindAction
 * and handed to its action with the input system's control. Enable and Disable pass the switch on
 * to the actions, which attach to or detach from their controls.
 */
namespace Veltrane.Engine.Input.Actions;

/// <summary>A named group of actions, switched on and off together.</summary>
public sealed class InputActionMap
{
    private readonly InputAction[] _actions;
    private readonly InputBinding[] _bindings;

    internal InputActionMap(InputActionAsset asset, InputMapDefinition definition, InputSystem input)
    {
        Asset = asset;
        Name = definition.Name;
        Id = definition.Id;
        _actions = definition.Actions.Select(a => new InputAction(this, a)).ToArray();
        _bindings = new InputBinding[definition.Bindings.Count];
        for (var i = 0; i < _bindings.Length; i++)
        {
            var b = definition.Bindings[i];
            var action = FindAction(b.Action, throwIfNotFound: false) ??
                         throw new InvalidOperationException($"The binding {b.Id} of map '{Name}' names no action '{b.Action}'.");
            // Keeps the action's own name, since the definition may give an id or other casing,
            // while InputBinding.Matches compares action names case-sensitively.
            _bindings[i] = new InputBinding(b.Id, b.Path, action.Name);
            action.AddBinding(_bindings[i], input.Control(b.Path));
        }
    }

    public InputActionAsset Asset { get; }

    public string Name { get; }

    public Guid Id { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    public bool Enabled { get; private set; }

    public void Enable()
    {
        if (Enabled) return;
        // Set before the loop, because an action with InitialStateCheck can run handlers inside
        // its Enable; a nested Enable then returns at once.
        Enabled = true;
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        foreach (var a in _actions) a.Disable();
    }

    /// <summary>The action of this name (case-insensitive) or id text; null, or an error when asked, if there is none.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        // Text that does not parse as a Guid gives Guid.Empty, which the id test skips, leaving
        // the name to decide.
        var id = Guid.TryParse(nameOrId, out var g) ? g : Guid.Empty;
        foreach (var a in _actions)
            if ((id != Guid.Empty && a.Id == id) || string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase))
                return a;
        if (throwIfNotFound) throw new ArgumentException($"No action '{nameOrId}' in the input map '{Name}'.", nameof(nameOrId));
        return null;
    }
}
