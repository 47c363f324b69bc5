namespace Veltrane.Engine.Input.Actions;

/// <summary>The value type an action delivers.</summary>
public enum InputValueKind
{
    Vector2,
    Vector3,
}
