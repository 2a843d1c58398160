using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.UI;

/// <summary>
/// The keys the screens answer (Esc, Space, Enter, and F and Tab for the battle speed): each press goes to the panels on screen from the front
/// one back, until one takes it (<see cref="BasePanel.PressKey"/>); a panel in front that does not take
/// keys lets them through.
/// </summary>
public sealed class PanelKeys : Component, IFrameUpdate
{
    private static readonly Key[] Keys = [Key.Escape, Key.Space, Key.Enter, Key.F, Key.Tab];

    private readonly List<BasePanel> shown = [];

    public void Update()
    {
        var input = World.Input;
        if (!input.AnyKeyDown)
        {
            return;
        }

        foreach (var key in Keys)
        {
            if (!input.GetKeyDown(key))
            {
                continue;
            }

            UIMgr.Instance.ShownPanels(shown);
            foreach (var panel in shown)
            {
                if (!panel.IsDestroyed && panel.Owner.ActiveInHierarchy && panel.PressKey(key))
                {
                    break;
                }
            }
        }
    }
}
