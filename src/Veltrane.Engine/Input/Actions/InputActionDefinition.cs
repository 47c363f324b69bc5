namespace Veltrane.Engine.Input.Actions;

/// <summary>One action of a map, as a program defines it.</summary>
public sealed record InputActionDefinition(string Name, InputActionType Type, InputValueKind ValueKind, Guid Id, bool InitialStateCheck);
