namespace Veltrane.Engine.Input.Actions;

/// <summary>A named map of actions and the bindings that feed them.</summary>
public sealed record InputMapDefinition(string Name, Guid Id, IReadOnlyList<InputActionDefinition> Actions, IReadOnlyList<InputBindingDefinition> Bindings);
