using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>The number keys 1 to 9 select the battle screen's cards in slot order, as a tap on the card would.</summary>
public sealed class CardHotkeys : Component, IFrameUpdate
{
    private static readonly Key[] Keys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    private GamePanel? panel;

    public void Update()
    {
        // A frame in which no key went down (nearly all of them) has nothing to look at.
        if (!World.Input.AnyKeyDown)
        {
            return;
        }

        panel ??= GetComponent<GamePanel>();
        if (panel is null)
        {
            return;
        }

        var input = World.Input;
        for (var i = 0; i < Keys.Length; i++)
        {
            if (input.GetKeyDown(Keys[i]))
            {
                panel.SelectCardInSlot(i);
            }
        }
    }
}
