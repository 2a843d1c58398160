namespace Maodie.Game.Framework.Pool;

/// <summary>A plain data object that the pool can hand out again.</summary>
public interface IPoolObject
{
    /// <summary>Clears the object for its next user; called when it is returned, not when it is taken.</summary>
    void ResetInfo();
}
