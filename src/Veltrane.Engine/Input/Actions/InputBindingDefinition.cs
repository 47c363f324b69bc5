namespace Veltrane.Engine.Input.Actions;

/// <summary>Binds a device control, by path such as "&lt;Touchscreen&gt;/position", to the action of that name in its map.</summary>
public sealed record InputBindingDefinition(Guid Id, string Path, string Action);
