using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The interface's layout walks only the branches marked by a change, and the pointer is tested again only after a
/// change: in every frame of a game started as the game starts, through the shipped screens and a played battle, what
/// the frame laid out (as a window lays it out, when it draws) must be what a layout of every box gives.
/// </summary>
public sealed class MarkedLayoutGameTests : HostTest
{
    private readonly PlayerHands hands;
    private readonly List<string> leftovers = [];
    private int frames;

    public MarkedLayoutGameTests()
    {
        hands = new PlayerHands(Host);
        Host.BuildsDrawList = true;
    }

    [Fact]
    public void Every_frame_from_the_start_menu_through_a_played_battle_to_its_result_is_laid_out_as_a_full_layout_gives_it()
    {
        GameStart.Boot(Host.Folders);

        // In the frame's drawing, as a window lays the interface out (the canvas may come after this layer).
        Runtime.World.Drawing.AddScreenLayer(Check);
        Host.Advance(1.5);
        Assert.True(Shown<BeginPanel>());
        Sweep(30);

        hands.Press<BeginPanel>("btn开始游戏");
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ChooseLevelPanel>() is { } p && p.LevelItems.Count == GameLevelMgr.Instance.difficultyList.Count, 60));
        Sweep(30);
        hands.Press(UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.LevelItems.Single(c => c.DifficultyInfo!.f_ndid == 1));
        hands.Press<ChooseLevelPanel>("btn进入难度");
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ReadyPanel>() is { } r && r.Gallery.Count == GameDataMgr.Instance.playerMaodieList.Count, 60));
        Sweep(30);
        var ready = UIMgr.Instance.GetPanel<ReadyPanel>()!;
        hands.Press(ready.Gallery[1].GetComponent<游戏逻辑.UI物件.MaodieItem>()!);
        Scroll(ready.Gallery[0].GetComponent<Engine.UI.LayoutBox>()!);

        hands.Press<ReadyPanel>("btn进入关卡");
        Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.BattleSceneName, 60));
        Host.Advance(4.5);
        hands.Press(UIMgr.Instance.GetPanel<TipPanel>()!);
        Host.Advance(1);

        // The battle: a card's key, then taps on the lane every 0.2 s of game time, the mouse wandering over the cards.
        var random = new GameRandom(7);
        hands.PressKey(Key.Digit1);
        for (var i = 0; i < 60 && GameObjectMgr.Instance.IsLevelRunning; i++)
        {
            hands.TapField(0f, random.Range(-2.5f, 2.5f));
            Host.Input.SetMousePosition(new Vector2(random.Range(0f, 1920f), random.Range(800f, 1080f)));
            Host.Step(10);
        }

        var enemyBase = GameObjectMgr.Instance.enemyMaodies.FirstOrDefault(u => u is BaseCrystal);
        enemyBase?.Dead();
        Host.Step(30);
        Sweep(30);

        Assert.True(frames > 500, $"only {frames} frames were checked");
        Assert.True(leftovers.Count == 0, string.Join("\n", leftovers.Take(20)));
    }

    private static bool Shown<T>()
        where T : BasePanel => UIMgr.Instance.GetPanel<T>() is { Owner.ActiveInHierarchy: true };

    private void Check(DrawList list)
    {
        frames++;
        var canvas = UIMgr.Instance.Canvas;
        canvas.Layout();
        foreach (var line in canvas.LayoutLeftovers())
        {
            leftovers.Add($"frame {Runtime.Clock.FrameCount}: {line}");
        }
    }

    /// <summary>The mouse swept across the picture in small steps, a frame each, so every widget on the way is hovered.</summary>
    private void Sweep(int steps)
    {
        for (var i = 0; i <= steps; i++)
        {
            Host.Input.SetMousePosition(new Vector2(1920f * i / steps, 1080f * ((i * 7) % steps) / steps));
            Host.Step();
        }
    }

    /// <summary>The wheel turned over <paramref name="over"/>, a notch a frame.</summary>
    private void Scroll(Engine.UI.LayoutBox over)
    {
        UIMgr.Instance.Canvas.Layout();
        var at = over.Rect.Center;
        Host.Input.SetMousePosition(new Vector2(at.X, 1080f - at.Y));
        for (var i = 0; i < 12; i++)
        {
            Host.Input.AddScroll(i < 6 ? -1f : 1f);
            Host.Step();
        }
    }
}
