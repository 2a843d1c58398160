namespace Maodie.Game.Framework.Pool;

/// <summary>Common base of the data pools, so pools of different classes share one map.</summary>
public abstract class PoolObjectBase
{
}
