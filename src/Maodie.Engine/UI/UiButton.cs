namespace Maodie.Engine.UI;

/// <summary>A button: <see cref="onClick"/> runs when a press that began on it is released over it.</summary>
public sealed class UiButton : UiPressable
{
    public UiEvent onClick = new();

    /// <summary>Clicks the button as a player would (nothing happens when it is not interactable or not live).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }

    protected override void Clicked(PointerInfo info) => onClick.Invoke();
}
