using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Engine.Storage;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;

namespace Maodie.Benchmarks;

/// <summary>
/// A level of the shipped game in a headless host of its own, started as the preparation screen starts it
/// (the tutorial on the first difficulty, tapped away once typed out) and played to the first wave, then
/// played on by a simple player through the host's input: every 0.2 s of game time the number key of the first
/// card with stock, then taps at random heights of the lane until that card runs out.
/// </summary>
internal sealed class ShippedLevel : IDisposable
{
    private static readonly Key[] CardKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    private readonly string writable;
    private readonly GameRandom hands;
    private int framesToAct;

    public ShippedLevel(int difficulty, int level, int seed = 12345)
    {
        Log.WriteToConsole = false;
        writable = Path.Combine(Path.GetTempPath(), "maodie-bench-level-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(seed);
        hands = new GameRandom(seed + 1);
        if (!DirectLevel.Boot(new DataFolders(ShippedData.Folder(), writable, writable), difficulty, level))
        {
            throw new InvalidOperationException($"level {difficulty}-{level} did not start");
        }

        for (var frames = 0; !GameObjectMgr.Instance.IsLevelRunning || GameObjectMgr.Instance.enemyMaodies.Count < 2; frames++)
        {
            if (frames > 60 * 120)
            {
                throw new InvalidOperationException("the first wave did not come within two minutes");
            }

            if (UIMgr.Instance.GetPanel<TipPanel>() is { Owner.ActiveInHierarchy: true, IsDone: true } tips)
            {
                tips.ClickPanel(null);
            }

            Host.Step();
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>Whether the simple player places units; without it the level plays itself out.</summary>
    public bool Plays { get; set; } = true;

    /// <summary>True while the level is being fought.</summary>
    public bool Running => GameObjectMgr.Instance.IsLevelRunning;

    /// <summary>Units on the field, bases included.</summary>
    public int Units => GameObjectMgr.Instance.playerMaodies.Count + GameObjectMgr.Instance.enemyMaodies.Count;

    /// <summary>One frame, the player's hands first.</summary>
    public void Frame()
    {
        if (Plays && --framesToAct <= 0)
        {
            framesToAct = 12;
            Act();
        }

        Host.Step();
    }

    /// <summary>Frames until the level ends or <paramref name="maxFrames"/> have run; the frames run.</summary>
    public int PlayToEnd(int maxFrames)
    {
        var frames = 0;
        while (Running && frames < maxFrames)
        {
            Frame();
            frames++;
        }

        return frames;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(writable))
        {
            Directory.Delete(writable, recursive: true);
        }
    }

    private void Act()
    {
        if (UIMgr.Instance.GetPanel<GamePanel>() is not { } panel)
        {
            return;
        }

        var chosen = GameObjectMgr.Instance.playerRoleInfo;
        if (chosen is { f_num: > 0 } && chosen.f_bzmc != MaodieFactory.CherryBombName)
        {
            if (Host.World.MainCamera is { } camera)
            {
                var at = camera.WorldToScreen(new Vector3(0f, hands.Range(ScreenClickMgr.BandBottom + 0.2f, ScreenClickMgr.BandTop - 0.2f), 0f));
                Host.Input.SetMousePosition(at);
                Host.Input.SetMouseButton(0, true);
                Host.Input.SetMouseButton(0, false);
            }

            return;
        }

        for (var slot = 0; slot < panel.MaodieItems.Count && slot < CardKeys.Length; slot++)
        {
            if (SlotRole(panel, slot) is { f_num: > 0 } role && role.f_bzmc != MaodieFactory.CherryBombName)
            {
                Host.Input.PressKey(CardKeys[slot]);
                Host.Input.ReleaseKey(CardKeys[slot]);
                return;
            }
        }
    }

    private static T_Role? SlotRole(GamePanel panel, int slot)
    {
        foreach (var card in panel.MaodieItems)
        {
            if (!card.IsDestroyed && slot < panel.maodieTrans.Count && card.Owner.Parent == panel.maodieTrans[slot].Owner)
            {
                return card.roleInfo;
            }
        }

        return null;
    }
}

/// <summary>The data folder the build put beside the benchmarks (the measuring process runs from a folder below it).</summary>
internal static class ShippedData
{
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var data = Path.Combine(dir.FullName, "Data");
            if (Directory.Exists(Path.Combine(data, "Binary")) && Directory.Exists(Path.Combine(data, "Bundles")))
            {
                return data;
            }
        }

        throw new DirectoryNotFoundException("no shipped Data folder above " + AppContext.BaseDirectory);
    }
}
