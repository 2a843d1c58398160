using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.UI;

/// <summary>
/// Marks the interface root's camera object. The canvas draws itself over the picture after the world,
/// so this camera renders nothing of its own; it is kept so the root has the same three parts everywhere.
/// </summary>
public sealed class UIRootCamera : Component
{
}
