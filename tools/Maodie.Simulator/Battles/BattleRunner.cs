using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Storage;
using Maodie.Engine.UI;
using Maodie.Game;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.统计;
using Maodie.Simulator.Bots;
using Maodie.Simulator.Campaigns;
using Maodie.Simulator.Tables;

namespace Maodie.Simulator.Battles;

/// <summary>
/// Plays one battle in a game of its own: a fresh headless host (which resets every singleton of the game),
/// the game installed through its one install step, the tables put in, the player's progress restored, the
/// preparation visit if there is one, then the battle scene and the level, played by a bot through the
/// player's input alone until a base falls or the time cap is reached. Nothing in it reads the wall clock, so
/// the same setup and tables give the same battle, frame for frame.
/// </summary>
public static class BattleRunner
{
    /// <summary>The reaction time of every bot: at most one action in this many seconds of game time.</summary>
    public const double ReactionSeconds = 0.2;

    /// <summary>What the advert glue logs when a boost is pressed before a video has loaded.</summary>
    private const string NoVideoYet = "Tarvoq Example 请先加载广告";

    /// <summary>The price of the cheapest chest button (the one-swab chest).</summary>
    private const int CheapestChest = 1;

    /// <summary>Frames allowed for the result panel to come up after a base fell.</summary>
    private const int ResultFrames = 120;

    /// <summary>
    /// Plays <paramref name="setup"/> with <paramref name="tables"/>, the shipped templates and pictures read from
    /// <paramref name="dataFolder"/> and whatever the game saves written under <paramref name="scratchFolder"/>.
    /// </summary>
    public static BattleResult Run(TableSource tables, BattleSetup setup, string dataFolder, string scratchFolder)
    {
        var result = new BattleResult
        {
            Difficulty = setup.Difficulty,
            Level = setup.Level,
            Strategy = setup.Strategy,
            Seed = setup.Seed,
            FromPreparation = setup.Preparation is not null,
            PlayerLevelBefore = setup.Progress.PlayerLevel,
        };

        using var log = Log.Capture();
        using var host = new HeadlessHost(setup.Seed, 1.0 / setup.FrameRate)
        {
            Folders = new DataFolders(dataFolder, scratchFolder, Path.Combine(scratchFolder, "config")),
        };
        try
        {
            Play(host, tables, setup, result, log);
        }
        catch (Exception e)
        {
            // A battle that breaks is reported, never the end of the whole run.
            result.Outcome = Outcome.Error;
            result.Error = e.GetType().Name + ": " + e.Message;
        }

        // A boost pressed while the advert service has no video ready is the game's own way of saying so
        // (an error line of the advert glue), not a fault of the game.
        var errors = log.Errors.Where(static e => !e.StartsWith(NoVideoYet, StringComparison.Ordinal)).ToList();
        result.GameErrors = errors.Count;
        if (result.Outcome != Outcome.Error && result.GameErrors > 0)
        {
            result.Error = errors[0];
        }

        return result;
    }

    private static void Play(HeadlessHost host, TableSource tables, BattleSetup setup, BattleResult result, LogCapture log)
    {
        GameStart.Install(host.Folders);
        tables.LoadInto(BinaryDataMgr.Instance);
        GameStart.FillManagersFromTables();
        var levels = GameLevelMgr.Instance;
        var data = GameDataMgr.Instance;
        data.isload = true;

        var progress = setup.Progress.Clone();
        ProgressInGame.Apply(progress, fromPreparation: setup.Preparation is not null);
        if (setup.Preparation is { } rule)
        {
            // A base upgrade saves the player record; entering the level saves the stock.
            PreparationVisit.Run(rule, result);
            if (result.BaseUpgrades > 0)
            {
                progress.Record = ProgressInGame.Record();
            }

            progress.SavedStock = ProgressInGame.Stock();
        }

        result.BaseLevel = data.playerBaseLevel;
        var difficulty = levels.difficultyList.Find(d => d.f_ndid == setup.Difficulty)
            ?? throw new InvalidOperationException("no difficulty " + setup.Difficulty + " in the tables");
        levels.nowDifficultyInfo = difficulty;
        levels.nowLevelNum = setup.Level;
        levels.LoadNowLevelInfo();
        if (levels.nowLevelInfo is not { } level || level.f_gklevel != setup.Level)
        {
            throw new InvalidOperationException("no level " + setup.Difficulty + "-" + setup.Level + " in the tables");
        }

        result.WaveCount = level.f_gkzbc;
        var startExp = data.playerExp;
        result.SwabsAtStart = data.playerKey;
        if (!Runtime.Scenes.Load(GameStart.BattleSceneName))
        {
            throw new InvalidOperationException("the battle scene could not be loaded");
        }

        if (setup.Preparation is not null)
        {
            // Into the battle from the preparation screen: the tutorial comes first on the first difficulty.
            ReadyPanel.BeginLoadedLevel();
        }
        else
        {
            // On from the last level's result panel: the battle screen is up and the level begins at once.
            UIMgr.Instance.ShowPanel<GamePanel>(E_UILayer.Middle);
            MusicMgr.Instance.PlayBKMusic(ReadyPanel.BattleMusic);
            levels.CreateFirstWave();
        }

        var unitRows = BinaryDataMgr.Instance.GetTable<T_RoleContainer>()!.dataDic.Values;
        var start = Runtime.Clock.Time;
        var eyes = new BattleEyes(unitRows, start);
        var watch = new BattleWatch(unitRows, data.playerMaodieList);
        var hands = new PlayerInput(host);
        var bot = BotKinds.Create(setup.Strategy, unchecked((setup.Seed * 31) + 7));
        var view = new BattleView();
        var nextLook = 0.0;
        var boostAsked = 0;
        var frames = 0;
        var ended = false;
        while (true)
        {
            var now = Runtime.Clock.Time - start;
            if (GameClock.HasElapsed(now, setup.TimeCap))
            {
                break;
            }

            if (GameClock.HasElapsed(now - nextLook, 0))
            {
                nextLook = now + ReactionSeconds;
                if (Act(bot, eyes, view, hands, setup.Adverts) is var acted and not BotActionKind.Wait)
                {
                    result.Actions++;
                    if (acted is BotActionKind.ClickSun or BotActionKind.ClickBomb)
                    {
                        boostAsked++;
                    }
                }
            }

            host.Step(1);
            frames++;
            watch.AfterFrame(Runtime.Clock.Time - start);

            // A video the game plays for a boost is watched to its end and closed, as a player would.
            if (setup.Adverts && boostAsked > 0 && VideoToClose() is { } close)
            {
                boostAsked = Math.Max(0, boostAsked - 1);
                if (RewardObtain.rewardType == E_RewardType.召唤太阳)
                {
                    result.SunBoosts++;
                }
                else if (RewardObtain.rewardType == E_RewardType.获取核弹)
                {
                    result.BombBoosts++;
                }

                hands.Click(close);
            }

            if (watch.FirstWaveAt is not null && !GameObjectMgr.Instance.IsLevelRunning)
            {
                if (setup.Endless && setup.Difficulty == GameLevelMgr.EndlessDifficultyId && levels.isWin
                    && host.RunUntil(ResultShown, ResultFrames))
                {
                    // A won cycle of the endless mode: the result panel's Enter goes on to the next one.
                    result.Cycles++;
                    hands.PressKey(Key.Enter);
                    host.RunUntil(static () => GameObjectMgr.Instance.IsLevelRunning, ResultFrames);
                    continue;
                }

                ended = true;
                break;
            }
        }

        if (ended)
        {
            // The result panel books the experience, checks the level-up and saves the record.
            host.RunUntil(ResultShown, ResultFrames);
            result.Outcome = levels.isWin ? Outcome.Win : Outcome.Loss;
            progress.Record = ProgressInGame.Record();
        }
        else
        {
            result.Outcome = Outcome.Timeout;
        }

        result.StockAtEnd = data.playerMaodieList.Sum(static r => Math.Max(0, r.f_num));
        if (result.Outcome == Outcome.Timeout)
        {
            var onField = GameObjectMgr.Instance.playerMaodies.Count(static u => u is not BaseCrystal && u.Owner.ActiveInHierarchy);
            result.Stranded = result.StockAtEnd == 0 && data.playerKey < CheapestChest && onField == 0;
        }

        result.Frames = frames;
        var firstWave = watch.FirstWaveAt ?? (Runtime.Clock.Time - start);
        result.LeadSeconds = firstWave;
        result.Seconds = Math.Max(0, (Runtime.Clock.Time - start) - firstWave);
        result.Wave = levels.nowWaveNum;
        result.BaseHp = watch.PlayerBaseHp;
        result.BaseHpMax = watch.PlayerBaseHpMax;
        result.EnemyBaseHp = watch.EnemyBaseHp;
        result.EnemyBaseHpMax = watch.EnemyBaseHpMax;
        result.SwabsEarned = watch.SwabsEarned;
        result.SwabsSpent = watch.SwabsSpent;
        result.SwabsAtEnd = data.playerKey;
        result.ExpGained = data.playerExp - startExp;
        result.Kinds = FromBattleFigures(BattleStatsMgr.Instance, watch.Kinds());
        result.UnitsPlaced = result.Kinds.Where(static k => k.Side == "player" && k.Id != BattleWatch.BaseKindId).Sum(static k => k.Fielded);
        result.Waves = [.. watch.Waves];
        result.BattleChests = watch.Purchases;
        result.PlayerLevelAfter = data.playerLevel;
        result.ProgressAfter = ProgressInGame.Read(progress);
    }

    /// <summary>
    /// Each kind's units fielded and lost and its damage as the game's own battle figures count them, where the
    /// blows land; the stock used and won and the units that went with hit points left from the watch.
    /// </summary>
    private static List<KindStats> FromBattleFigures(BattleStatsMgr stats, List<KindStats> watched)
    {
        var kinds = new List<KindStats>();
        foreach (var (side, tallies) in new[] { ("player", stats.Player), ("enemy", stats.Enemy) })
        {
            foreach (var t in tallies)
            {
                var id = t.IsBase ? BattleWatch.BaseKindId : t.Id;
                var seen = watched.Find(k => k.Side == side && k.Id == id);
                kinds.Add(new KindStats
                {
                    Side = side,
                    Id = id,
                    Name = t.IsBase ? "基地" : t.Name,
                    Fielded = t.IsBase ? 0 : t.Placed,
                    Lost = t.IsBase ? 0 : t.Lost,
                    Removed = seen?.Removed ?? 0,
                    StockUsed = seen?.StockUsed ?? 0,
                    StockGained = seen?.StockGained ?? 0,
                    DamageTaken = t.DamageTaken,
                    DamageDone = t.DamageDone,
                });
            }
        }

        // Kinds the figures never met (stock won in a chest, of a kind never placed) keep what the watch saw.
        foreach (var k in watched)
        {
            if (k.Id != BattleWatch.UnattributedKindId && !kinds.Exists(c => c.Side == k.Side && c.Id == k.Id))
            {
                kinds.Add(new KindStats { Side = k.Side, Id = k.Id, Name = k.Name, StockUsed = k.StockUsed, StockGained = k.StockGained });
            }
        }

        kinds.Sort(static (a, b) => a.Side != b.Side ? (a.Side == "player" ? -1 : 1) : string.CompareOrdinal(a.Id, b.Id));
        return kinds;
    }

    private static bool ResultShown() =>
        UIMgr.Instance.GetPanel<SettlementPanel>() is { Owner.ActiveInHierarchy: true }
        || UIMgr.Instance.GetPanel<WinPanel>() is { Owner.ActiveInHierarchy: true };

    /// <summary>One look and, if the bot wants, one action through the player's input; the tutorial is read through by every bot.</summary>
    /// <summary>The close button of the advert video, once the video has played to its end.</summary>
    private static UiButton? VideoToClose() =>
        UIMgr.Instance.GetPanel<RewardVideoPanel>() is { Owner.ActiveInHierarchy: true } video
        && video.GetControl<UiButton>("btn关闭") is { Owner.ActiveInHierarchy: true } close
            ? close
            : null;

    private static BotActionKind Act(IBot bot, BattleEyes eyes, BattleView view, PlayerInput hands, bool adverts)
    {
        var ui = UIMgr.Instance;
        if (ui.GetPanel<TipPanel>() is { Owner.ActiveInHierarchy: true } tips)
        {
            if (tips.IsDone)
            {
                hands.Click(tips);
            }

            return BotActionKind.Wait;
        }

        if (ui.GetPanel<GamePanel>() is not { Owner.ActiveInHierarchy: true } panel || !GameObjectMgr.Instance.IsLevelRunning)
        {
            return BotActionKind.Wait;
        }

        eyes.Look(view, adverts);
        var action = bot.Decide(view);
        switch (action.Kind)
        {
            case BotActionKind.PressCardKey when action.Index < PlayerInput.CardKeys.Length:
                hands.PressKey(PlayerInput.CardKeys[action.Index]);
                break;
            case BotActionKind.ClickCard:
                foreach (var card in panel.MaodieItems)
                {
                    if (!card.IsDestroyed && action.Index < panel.maodieTrans.Count && card.Owner.Parent == panel.maodieTrans[action.Index].Owner)
                    {
                        hands.Click(card);
                        break;
                    }
                }

                break;
            case BotActionKind.TapField:
                hands.TapField(action.X, action.Y);
                break;
            case BotActionKind.ClickChest:
                var chests = eyes.ChestButtons(panel);
                if (action.Index >= 0 && action.Index < chests.Count)
                {
                    hands.Click(chests[action.Index]);
                }

                break;
            case BotActionKind.ClickSun:
                if (panel.GetControl<UiButton>("btn召唤太阳") is { } sun)
                {
                    hands.Click(sun);
                }

                break;
            case BotActionKind.ClickBomb:
                if (panel.GetControl<UiButton>("btn快速充能") is { } bomb)
                {
                    hands.Click(bomb);
                }

                break;
            default:
                return BotActionKind.Wait;
        }

        return action.Kind;
    }
}
