using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

public enum UiLookKind
{
    /// <summary>The target graphic is tinted by the look's colour.</summary>
    ColorTint = 0,

    /// <summary>The target image shows the look's sprite (its own sprite for the normal look).</summary>
    SpriteSwap = 1,

    None = 2,
}

/// <summary>
/// Base of the widgets a player presses: a normal, hovered, pressed and disabled look shown on
/// <see cref="targetGraphic"/> (the graphic on the same object unless set), and <see cref="Interactable"/>.
/// A widget that is not interactable still takes the pointer (nothing behind it gets the press) but ignores it.
/// </summary>
public abstract class UiPressable : Component, IPressTarget, IHoverTarget
{
    public UiGraphic? targetGraphic;

    public UiLookKind lookKind = UiLookKind.ColorTint;

    public Rgba normalColor = Rgba.White;

    public Rgba hoverColor = new(0.92f, 0.92f, 0.92f);

    public Rgba pressedColor = new(0.75f, 0.75f, 0.75f);

    public Rgba disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Sprite? hoverSprite;

    public Sprite? pressedSprite;

    public Sprite? disabledSprite;

    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            ApplyLook();
        }
    }

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    public void PointerEnter(PointerInfo info)
    {
        IsHovered = true;
        ApplyLook();
    }

    public void PointerExit(PointerInfo info)
    {
        IsHovered = false;
        ApplyLook();
    }

    public void PointerDown(PointerInfo info)
    {
        if (!interactable)
        {
            return;
        }

        IsPressed = true;
        ApplyLook();
        Pressed(info);
    }

    public void PointerUp(PointerInfo info)
    {
        IsPressed = false;
        ApplyLook();
    }

    public void PointerClick(PointerInfo info)
    {
        if (interactable)
        {
            Clicked(info);
        }
    }

    /// <summary>The look for the current state, put on the target graphic.</summary>
    public void ApplyLook()
    {
        var target = targetGraphic;
        if (target is null)
        {
            return;
        }

        var disabled = !interactable;
        var pressed = !disabled && IsPressed && IsHovered;
        var hover = !disabled && !pressed && (IsHovered || IsPressed);
        if (lookKind == UiLookKind.ColorTint)
        {
            target.Tint = disabled ? disabledColor : pressed ? pressedColor : hover ? hoverColor : normalColor;
        }
        else if (lookKind == UiLookKind.SpriteSwap && target is UiImage image)
        {
            image.OverrideSprite = disabled ? disabledSprite : pressed ? pressedSprite : hover ? hoverSprite : null;
        }
    }

    protected virtual void Pressed(PointerInfo info)
    {
    }

    protected virtual void Clicked(PointerInfo info)
    {
    }

    protected override void OnCreated()
    {
        targetGraphic ??= Owner.GetComponent<UiGraphic>();
        ApplyLook();
    }

    protected override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
        ApplyLook();
    }
}
