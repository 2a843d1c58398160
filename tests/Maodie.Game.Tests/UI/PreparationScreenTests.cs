using System.Numerics;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>The preparation screen as a player reaches it: the normal start, the start menu, the difficulty choice.</summary>
public sealed class PreparationScreenTests : HostTest
{
    private readonly PlayerHands hands;

    public PreparationScreenTests() => hands = new PlayerHands(Host);

    [Fact]
    public void Once_open_its_frames_allocate_nothing_while_the_wheel_scrolls_the_gallery_to_and_fro()
    {
        var ready = OpenFromTheStartMenu();
        var gallery = ready.sv图鉴!;
        var content = gallery.content!;
        var at = gallery.GetComponent<LayoutBox>()!.Rect.Center;
        Host.Input.SetMousePosition(new Vector2(at.X, 1080f - at.Y));

        // The gallery holds every card in view, so the wheel may have nothing to scroll; the content is moved
        // to and fro as a scroll would move it, and the wheel turns as well.
        var back = false;
        void Frame()
        {
            Host.Input.AddScroll(back ? 1f : -1f);
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, back ? 0f : gallery.scrollSensitivity);
            back = !back;
            Host.Step();
        }

        Frame();
        Frame();

        Assert.Equal(0, Allocations.Fewest(Frame, warmUps: 2, runs: 6));
        AssertNoErrors();
    }

    private ReadyPanel OpenFromTheStartMenu()
    {
        GameStart.Boot(Host.Folders);
        Host.Advance(1.5);
        hands.Press<BeginPanel>("btn开始游戏");
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ChooseLevelPanel>() is { } c && c.LevelItems.Count == GameLevelMgr.Instance.difficultyList.Count, 60));
        hands.Press(UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.LevelItems.Single(c => c.DifficultyInfo!.f_ndid == 1));
        hands.Press<ChooseLevelPanel>("btn进入难度");
        var units = GameDataMgr.Instance.playerMaodieList.Count;
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ReadyPanel>() is { } r && r.Gallery.Count == units && r.BoxItems.Count == r.boxTrans.Count, 60));
        Host.Step(3);
        return UIMgr.Instance.GetPanel<ReadyPanel>()!;
    }
}
