namespace Maodie.Game.Framework.UI;

/// <summary>Common base of the panel entries, so that entries of different panel classes share one map.</summary>
public abstract class BasePanelInfo
{
    /// <summary>The entry's panel once made and not waiting to be dropped; null otherwise.</summary>
    public abstract BasePanel? Made { get; }
}
