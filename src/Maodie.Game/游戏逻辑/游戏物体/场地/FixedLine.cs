using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.游戏逻辑.游戏物体.场地;

/// <summary>
/// Scenery drawn as one straight, wide line: puts the two ends given in the template into the object's
/// line renderer, in world positions. The battlefield's placement band and the grass under it are drawn so.
/// </summary>
public sealed class FixedLine : Component
{
    public Vector3 from;
    public Vector3 to;

    protected override void OnCreated()
    {
        if (GetComponent<LineRenderer>() is { } line)
        {
            line.useWorldSpace = true;
            line.positionCount = 2;
            line.SetPosition(0, from);
            line.SetPosition(1, to);
        }
    }
}
