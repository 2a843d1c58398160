using Maodie.Engine.Scene;

namespace Maodie.Engine.Rendering;

/// <summary>
/// A component that puts something into the world picture each frame while it is live. Drawn things are
/// ordered by <see cref="sortingOrder"/> (lower first, so higher ones cover them), then by when the
/// component was made.
/// </summary>
public abstract class DrawnComponent : Component
{
    /// <summary>Drawing order among the world's drawn things: higher is drawn later, on top.</summary>
    public int sortingOrder;

    /// <summary>When this component was made, among all drawn components of its world.</summary>
    internal long Sequence { get; private set; }

    internal override void Attached() => Sequence = World.Drawing.Register(this);

    /// <summary>Adds this frame's commands for the live component, at its owner's world placement.</summary>
    protected internal abstract void AddDrawCommands(DrawList list, in ViewMapping view);
}
