using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Engine.UI;
using Maodie.Game;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Benchmarks;

/// <summary>
/// The game with its shipped data folder in a fresh headless host, and the way a player goes through its
/// screens: the normal start, then the screens' own buttons (clicked as a tap on them would click them).
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    /// <summary>The game's ten panels, by class name.</summary>
    public static readonly string[] PanelNames =
    [
        nameof(BeginPanel),
        nameof(ChooseLevelPanel),
        nameof(ReadyPanel),
        nameof(GamePanel),
        nameof(TipPanel),
        nameof(SettingPanel),
        nameof(SettlementPanel),
        nameof(WinPanel),
        nameof(KaifaPanel),
        nameof(SunPanel),
    ];

    private readonly string writable;

    public ShippedGame(int seed = 12345)
    {
        Log.WriteToConsole = false;
        writable = Path.Combine(Path.GetTempPath(), "maodie-bench-screens-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(seed)
        {
            BuildsDrawList = true, // the screens' figures include building each frame's draw list
            Folders = new DataFolders(ShippedData.Folder(), writable, Path.Combine(writable, "config")),
        };
    }

    public HeadlessHost Host { get; }

    public DataFolders Folders => Host.Folders;

    /// <summary>The normal start until the start menu is on screen and the tables and the player's data are in.</summary>
    public void BootToStartMenu()
    {
        GameStart.Boot(Folders);
        Until(() => Shown<BeginPanel>() && GameDataMgr.Instance.playerMaodieList.Count > 0, "the start menu");
    }

    /// <summary>
    /// The game installed, the five tables read and the managers filled from them (as the start-up does a
    /// second after the start) and the interface root made; no scene, no panel, no bundle open yet.
    /// </summary>
    public void InstallWithData()
    {
        GameStart.Install(Folders);
        if (!DirectLevel.LoadTables())
        {
            throw new InvalidOperationException("the shipped tables could not be read");
        }

        _ = UIMgr.Instance;
        Host.Step();
    }

    /// <summary>
    /// Asks for panel <paramref name="name"/> as the game asks for it (its layer, its call once made); the
    /// answer says when it is on screen with its contents (the list items of the panels that have them).
    /// </summary>
    public Func<bool> ShowPanel(string name)
    {
        var ui = UIMgr.Instance;
        var units = GameDataMgr.Instance.playerMaodieList.Count;
        switch (name)
        {
            case nameof(BeginPanel):
                ui.ShowPanel<BeginPanel>(E_UILayer.Middle);
                return Shown<BeginPanel>;
            case nameof(ChooseLevelPanel):
                ui.ShowPanel<ChooseLevelPanel>(E_UILayer.Middle);
                return () => ui.GetPanel<ChooseLevelPanel>() is { Owner.ActiveInHierarchy: true } p && p.LevelItems.Count == p.diffTransList.Count;
            case nameof(ReadyPanel):
                ui.ShowPanel<ReadyPanel>(E_UILayer.Middle);
                return () => ui.GetPanel<ReadyPanel>() is { Owner.ActiveInHierarchy: true } p && p.Gallery.Count == units && p.BoxItems.Count == p.boxTrans.Count;
            case nameof(GamePanel):
                ui.ShowPanel<GamePanel>(E_UILayer.Middle);
                return () => ui.GetPanel<GamePanel>() is { Owner.ActiveInHierarchy: true } p && p.MaodieItems.Count == Math.Min(units, p.maodieTrans.Count);
            case nameof(TipPanel):
                ui.ShowPanel<TipPanel>(E_UILayer.Middle);
                return Shown<TipPanel>;
            case nameof(SettingPanel):
                ui.ShowPanel<SettingPanel>(E_UILayer.Top);
                return Shown<SettingPanel>;
            case nameof(SettlementPanel):
                ui.ShowPanel<SettlementPanel>(E_UILayer.Top, static p => p.ChangeTitle(BaseCrystal.WinTitle));
                return Shown<SettlementPanel>;
            case nameof(WinPanel):
                ui.ShowPanel<WinPanel>(E_UILayer.Middle, static p => p.ChangeLevelAndExp());
                return Shown<WinPanel>;
            case nameof(KaifaPanel):
                ui.ShowPanel<KaifaPanel>(E_UILayer.Middle);
                return Shown<KaifaPanel>;
            case nameof(SunPanel):
                ui.ShowPanel<SunPanel>(E_UILayer.Middle);
                return Shown<SunPanel>;
            default:
                throw new ArgumentException("no such panel: " + name, nameof(name));
        }
    }

    /// <summary>From the start menu to the preparation screen of the first difficulty, its gallery and chests made.</summary>
    public ReadyPanel StartMenuToPreparation()
    {
        Click<BeginPanel>("btn开始游戏");
        Until(() => UIMgr.Instance.GetPanel<ChooseLevelPanel>() is { } c && c.LevelItems.Count == GameLevelMgr.Instance.difficultyList.Count, "the difficulty cards");
        UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.LevelItems.First(c => c.DifficultyInfo!.f_ndid == 1).ClickItem(null);
        Click<ChooseLevelPanel>("btn进入难度");
        Until(() => UIMgr.Instance.GetPanel<ReadyPanel>() is { } r && r.BoxItems.Count == r.boxTrans.Count && r.Gallery.Count == GameDataMgr.Instance.playerMaodieList.Count, "the preparation screen");
        return UIMgr.Instance.GetPanel<ReadyPanel>()!;
    }

    /// <summary>From the preparation screen into the battle of the first level, past the tutorial, until the first wave is out.</summary>
    public void PreparationToBattle()
    {
        Click<ReadyPanel>("btn进入关卡");
        Until(() => Runtime.World.SceneName == GameStart.BattleSceneName && UIMgr.Instance.GetPanel<TipPanel>() is { IsDone: true }, "the tutorial typed out");
        UIMgr.Instance.GetPanel<TipPanel>()!.ClickPanel(null);
        Until(() => GameObjectMgr.Instance.enemyMaodies.Count > 1, "the first wave");
    }

    /// <summary>Clicks the button named <paramref name="name"/> of panel <typeparamref name="T"/>, which must be on screen.</summary>
    public static void Click<T>(string name)
        where T : BasePanel
    {
        if (UIMgr.Instance.GetPanel<T>() is not { Owner.ActiveInHierarchy: true } panel)
        {
            throw new InvalidOperationException(typeof(T).Name + " is not on screen");
        }

        (panel.GetControl<UiButton>(name) ?? throw new InvalidOperationException(typeof(T).Name + " has no button " + name)).Click();
    }

    /// <summary>Collects what earlier games left, so that it is not collected in the middle of a measurement.</summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static bool Shown<T>()
        where T : BasePanel => UIMgr.Instance.GetPanel<T>() is { Owner.ActiveInHierarchy: true };

    /// <summary>Runs frames until <paramref name="condition"/> holds; the frames it took. Fails after ten seconds of game.</summary>
    public int Until(Func<bool> condition, string what)
    {
        for (var frames = 0; frames < 600; frames++)
        {
            if (condition())
            {
                return frames;
            }

            Host.Step();
        }

        throw new InvalidOperationException("not reached within 600 frames: " + what);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(writable, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was written.
        }
    }

}
