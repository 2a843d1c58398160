namespace Maodie.Game.Framework.EventCenter;

/// <summary>The listener record of one event, whatever its arguments; the subclass fixes the signature.</summary>
public class EventInfoBase
{
    protected EventInfoBase()
    {
    }
}
