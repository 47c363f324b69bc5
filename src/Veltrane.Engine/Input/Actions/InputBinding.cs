namespace Veltrane.Engine.Input.Actions;

/// <summary>A binding of a built map: the control's path and the action it feeds.</summary>
public readonly record struct InputBinding(Guid Id, string Path, string Action)
{
    /// <summary>Whether this binding matches <paramref name="mask"/>: a mask's empty id or path matches anything.</summary>
    public bool Matches(InputBinding mask) =>
        (mask.Id == Guid.Empty || mask.Id == Id) &&
        (string.IsNullOrEmpty(mask.Path) || string.Equals(mask.Path, Path, StringComparison.OrdinalIgnoreCase)) &&
        (string.IsNullOrEmpty(mask.Action) || string.Equals(mask.Action, Action, StringComparison.Ordinal));
}
