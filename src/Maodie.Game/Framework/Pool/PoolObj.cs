using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Pool;

/// <summary>
/// Placed on a pooled template by its author: how many objects of the template the pool may make.
/// Once that many are in use and none is parked, the pool hands out the oldest in use again.
/// </summary>
public sealed class PoolObj : Component
{
    public int maxNum;
}
