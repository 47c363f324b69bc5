namespace Veltrane.Engine.Interface;

/// <summary>A control that raises <see cref="OnClickEvent"/> when clicked or submitted.</summary>
public sealed class Button : Selectable
{
    public UiEvent<Button> OnClickEvent { get; } = new();

    public override void OnClick()
    {
        if (Interactable) OnClickEvent.Invoke(this);
    }
}
