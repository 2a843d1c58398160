using System.Numerics;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Benchmarks;

/// <summary>
/// A frame of the preparation screen once it is open, reached through the start menu and the difficulty
/// choice: the gallery with a card per unit (nine) and six chests. The shipped screen has three chest slots;
/// three more are added beside them, each a copy of the third's box moved along the row, and the screen's own
/// "btn换一批" makes the six chests. The frame is the whole headless frame (the loop, the interface's layout,
/// text layout and the draw list). Targets: at most 1 ms, and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class ShippedScreenFrameBenchmarks
{
    private const int Chests = 6;

    private ShippedGame game = null!;
    private Vector2[] path = [];
    private Vector2 overGallery;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        game = new ShippedGame();
        game.BootToStartMenu();
        var ready = game.StartMenuToPreparation();
        AddChestSlots(ready);
        ShippedGame.Click<ReadyPanel>("btn换一批");
        var units = GameDataMgr.Instance.playerMaodieList.Count;
        game.Until(() => ready.BoxItems.Count == Chests && ready.Gallery.Count == units, "six chests and the gallery");
        game.Host.Step(120); // the chests draw their kinds, the screen settles

        // A pointer path over every card of the gallery and every chest, in picture pixels (y down).
        var points = new List<Vector2>();
        foreach (var card in ready.Gallery)
        {
            points.Add(OnScreen(card.GetComponent<LayoutBox>()!));
        }

        foreach (var chest in ready.BoxItems)
        {
            points.Add(OnScreen(chest.GetComponent<LayoutBox>()!));
        }

        path = [.. points];
        overGallery = OnScreen(ready.sv图鉴!.GetComponent<LayoutBox>()!);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "frame of the preparation screen, 9 cards and 6 chests")]
    public int Frame()
    {
        game.Host.Step();
        return game.Host.LastDrawList.Count;
    }

    [Benchmark(Description = "the same with the pointer moving over its cards and chests")]
    public int FrameWithPointer()
    {
        frame++;
        game.Host.Input.SetMousePosition(path[frame % path.Length]);
        game.Host.Step();
        return game.Host.LastDrawList.Count;
    }

    [Benchmark(Description = "the same with the wheel scrolling the gallery")]
    public int FrameScrolling()
    {
        frame++;
        game.Host.Input.SetMousePosition(overGallery);
        game.Host.Input.AddScroll((frame & 1) == 0 ? 1f : -1f);
        game.Host.Step();
        return game.Host.LastDrawList.Count;
    }

    /// <summary>The middle of a box in picture pixels, as the pointer gives it (the canvas fills the 1920×1080 picture).</summary>
    private static Vector2 OnScreen(LayoutBox box)
    {
        var at = box.Rect.Center;
        return new Vector2(at.X, 1080f - at.Y);
    }

    private static void AddChestSlots(ReadyPanel ready)
    {
        var last = ready.boxTrans[^1];
        var step = last.AnchoredPosition - ready.boxTrans[^2].AnchoredPosition;
        for (var i = ready.boxTrans.Count; i < Chests; i++)
        {
            var slot = new SceneObject(last.World, ReadyPanel.SlotPrefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            slot.SetParent(last.Owner.Parent, keepWorldPlacement: false);
            var box = slot.AddComponent<LayoutBox>();
            box.AnchorMin = last.AnchorMin;
            box.AnchorMax = last.AnchorMax;
            box.Pivot = last.Pivot;
            box.SizeDelta = last.SizeDelta;
            box.AnchoredPosition = ready.boxTrans[^1].AnchoredPosition + step;
            ready.boxTrans.Add(box);
        }
    }
}
