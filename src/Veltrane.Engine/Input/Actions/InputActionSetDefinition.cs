namespace Veltrane.Engine.Input.Actions;

/// <summary>The definition an input-action set is built from: its name and its maps.</summary>
public sealed record InputActionSetDefinition(string Name, IReadOnlyList<InputMapDefinition> Maps);
