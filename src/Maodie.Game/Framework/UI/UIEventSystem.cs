using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.UI;

/// <summary>
/// Marks the interface root's input dispatcher object. Touches and clicks are routed to widgets by the
/// canvas itself once per frame; this object only stands for that routing in the root.
/// </summary>
public sealed class UIEventSystem : Component
{
}
