using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>Clips drawing and pointer hits of this object's descendants to its layout box (a scroll view's viewport).</summary>
public sealed class UiClip : Component
{
    protected override void OnCreated()
    {
        var box = Owner.GetComponent<LayoutBox>() ?? Owner.AddComponent<LayoutBox>();
        box.OwnClip = this;
    }

    protected override void OnEnabled() => LayoutBox.MarkBranch(Owner, hits: true);

    protected override void OnDisabled() => LayoutBox.MarkBranch(Owner, hits: true);

    protected override void OnDestroyed()
    {
        var box = Owner.GetComponent<LayoutBox>();
        if (box is not null && box.OwnClip == this)
        {
            box.OwnClip = null;
        }
    }
}
