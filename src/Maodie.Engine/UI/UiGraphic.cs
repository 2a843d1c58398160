using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// Something an interface object draws in its layout box. With <see cref="raycastTarget"/> it also takes
/// the pointer: a press over it goes to the nearest pointer handler on its object or above, and does not
/// reach anything behind it.
/// </summary>
public abstract class UiGraphic : Component
{
    private Rgba colorValue = Rgba.White;
    private bool takesPointer = true;

    public Rgba color
    {
        get => colorValue;
        set
        {
            if (colorValue != value)
            {
                colorValue = value;
                LookChanged();
            }
        }
    }

    /// <summary>Takes pointer input (and so blocks whatever lies behind it).</summary>
    public bool raycastTarget
    {
        get => takesPointer;
        set
        {
            if (takesPointer != value)
            {
                takesPointer = value;
                MarkBranch(hits: true);
            }
        }
    }

    /// <summary>Drawn through this material's shader when set; a plain graphic then spans its shader's 0 … 1.</summary>
    public Material? material;

    /// <summary>The tint a widget's look puts over <see cref="color"/> (its normal, hovered, pressed or disabled look).</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    public LayoutBox Box { get; private set; } = null!;

    /// <summary>The colour drawn: <see cref="color"/> times <see cref="Tint"/>.</summary>
    public Rgba DrawColor => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A);

    /// <summary>Adds this frame's commands; <paramref name="map"/> turns canvas units into picture pixels.</summary>
    protected internal abstract void AddDrawCommands(DrawList list, in CanvasMapping map);

    /// <summary>Called by the layout pass when the box's rectangle changed.</summary>
    protected internal virtual void RectChanged()
    {
    }

    /// <summary>Called by the layout pass before drawing, so graphics can refresh what they cache.</summary>
    protected internal virtual void Refresh(in CanvasMapping map)
    {
    }

    /// <summary>Called when a setting that the layout pass reads changed; a graphic that caches its look marks its branch.</summary>
    protected virtual void LookChanged()
    {
    }

    /// <summary>Marks this graphic's branch for the next layout pass (see <see cref="LayoutBox"/>); nothing before it has a box.</summary>
    protected void MarkBranch(bool hits)
    {
        if (Box is not null)
        {
            LayoutBox.MarkBranch(Owner, hits);
        }
    }

    protected override void OnCreated()
    {
        Box = Owner.GetComponent<LayoutBox>() ?? Owner.AddComponent<LayoutBox>();
        Box.Graphic ??= this;
    }

    protected override void OnEnabled() => MarkBranch(hits: true);

    protected override void OnDisabled() => MarkBranch(hits: true);

    protected override void OnDestroyed()
    {
        if (Box is not null && Box.Graphic == this)
        {
            Box.Graphic = null;
        }
    }
}
