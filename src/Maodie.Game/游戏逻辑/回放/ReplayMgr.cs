using System.Globalization;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Storage;
using Maodie.Game.Framework.Input;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Scene;
using Maodie.Game.Framework.Singleton;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.统计;

namespace Maodie.Game.游戏逻辑.回放;

/// <summary>
/// Records every battle and plays one back. A battle's recording begins when its level (or endless cycle) begins:
/// the tables' digests, the random source, the clocks and the player's progress as they stand, then every change
/// the devices feed to the input with its frame; when a base falls it is written, with the outcome, to
/// <see cref="FolderName"/> in the writable folder, where the last <see cref="KeptReplays"/> are kept. A battle left
/// before a base fell is not kept. Playing one back puts the game where it stood and feeds the recorded input to
/// the same frames with the same lengths, so the battle comes out the same, frame for frame; a replay of other
/// tables is refused.
/// </summary>
public sealed class ReplayMgr : BaseManager<ReplayMgr>
{
    public const string FolderName = "回放";
    public const string Extension = ".replay";
    public const int KeptReplays = 20;

    private const string NamePrefix = "battle-";

    private BattleReplay? recording;
    private BattleReplay? playing;
    private bool playbackBegun;
    private long startFrame;
    private ReplayNote? note;
    private bool? hostWaited;

    private ReplayMgr()
    {
        // A battle left for another scene (back to the start menu) is over without a fallen base: it is not kept.
        Runtime.World.SceneChanged += _ => DropRecording();
    }

    /// <summary>The folder of the replays, in the writable folder of the running game.</summary>
    public static string Folder => Path.Combine(Runtime.Folders.WritableFolder, FolderName);

    private string? lastSaved;

    /// <summary>The replay written last, or null; once the replays handed to the background writer are written.</summary>
    public string? LastSaved
    {
        get
        {
            BackgroundFileWriter.WaitForAll();
            return lastSaved;
        }
    }

    public bool IsRecording => recording is not null;

    /// <summary>The replay being played, while it plays and after.</summary>
    public BattleReplay? Playing => playing;

    /// <summary>Null while a replay plays (or none does); then whether its battle came out as recorded.</summary>
    public bool? Matched { get; private set; }

    /// <summary>What the playback came to, in the words shown on the screen.</summary>
    public string? Conclusion { get; private set; }

    // ---- recording ----

    /// <summary>A battle begins (called as a level or an endless cycle starts, before anything is on the field).</summary>
    public void BattleBegins(BattleStart how)
    {
        var clock = Runtime.Clock;
        var input = Runtime.Input;
        if (playing is not null)
        {
            // The battle the replay puts on is checked, not recorded; later ones are the player's own, unrecorded.
            if (!playbackBegun)
            {
                playbackBegun = true;
                startFrame = clock.FrameCount;
            }

            return;
        }

        input.Recording = null;
        WaitForBackgroundWork(true);
        var data = GameDataMgr.Instance;
        var levels = GameLevelMgr.Instance;
        var random = Runtime.Random;
        var replay = new BattleReplay
        {
            Seed = random.CurrentSeed,
            Random = random.State,
            Tables = TableFingerprint.Current(),
            Start = how,
            Difficulty = levels.nowDifficultyInfo?.f_ndid ?? 0,
            Level = levels.nowLevelNum,
            Wave = levels.nowWaveNum,
            BaseLevel = data.playerBaseLevel,
            PlayerLevel = data.playerLevel,
            PlayerExp = data.playerExp,
            TempExp = data.temExp,
            Swabs = data.playerKey,
            Selected = GameObjectMgr.Instance.playerRoleInfo?.f_bzid ?? "",
            Mark = Runtime.Loop.FrameStart,
            Phase = Runtime.Loop.Phase,
            TimeScale = clock.TimeScale,
            Speed = GameSpeedMgr.Instance.Speed,
        };
        foreach (var row in data.playerMaodieList)
        {
            replay.Stock.Add((row.f_bzid, row.f_num));
        }

        replay.ScreenUp = UIMgr.Instance.GetPanel<GamePanel>() is { Owner.ActiveInHierarchy: true };
        foreach (var chest in ChestButtons())
        {
            replay.ChestCoolDowns.Add(chest.currentCoolDown);
        }

        recording = replay;
        startFrame = clock.FrameCount;
        input.Recording = replay.Tape;
    }

    /// <summary>A base fell and the battle's figures are final (called once its reward is booked).</summary>
    public void BattleEnds(bool won)
    {
        var frames = Runtime.Clock.FrameCount - startFrame;
        var outcome = won ? BattleOutcome.Won : BattleOutcome.Lost;
        var result = BattleStatsMgr.Instance.Digest();
        if (playing is { } replay)
        {
            if (playbackBegun && Matched is null)
            {
                Conclude(replay, frames, outcome, result);
            }

            return;
        }

        if (recording is not { } done)
        {
            return;
        }

        Runtime.Input.Recording = null;
        WaitForBackgroundWork(false);
        recording = null;
        done.Outcome = outcome;
        done.EndFrame = frames;
        done.Result = result;
        Save(done);
    }

    /// <summary>
    /// While a battle is recorded the host waits for background work (an asset or a panel loaded during the
    /// battle) the first time it is asked about, as the headless host always does, so that its result comes in
    /// the frame after it began and never in a frame that depends on how fast the machine was; a playback does
    /// the same. Afterwards the host's own setting comes back.
    /// </summary>
    private void WaitForBackgroundWork(bool wait)
    {
        var host = Runtime.Host;
        if (wait)
        {
            hostWaited ??= host.WaitsForBackgroundWork;
            host.WaitsForBackgroundWork = true;
        }
        else if (hostWaited is { } own)
        {
            host.WaitsForBackgroundWork = own;
            hostWaited = null;
        }
    }

    private void DropRecording()
    {
        if (recording is not null)
        {
            recording = null;
            Runtime.Input.Recording = null;
            WaitForBackgroundWork(false);
        }
    }

    /// <summary>The replay files in the folder, oldest first (by their number), once those handed to the background writer are written.</summary>
    public static List<string> SavedReplays()
    {
        BackgroundFileWriter.WaitForAll();
        return SavedIn(Folder);
    }

    private static List<string> SavedIn(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var found = new List<(long Number, string Path)>();
        foreach (var path in Directory.EnumerateFiles(folder, NamePrefix + "*" + Extension))
        {
            if (NumberOf(path) is { } n)
            {
                found.Add((n, path));
            }
        }

        found.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        return found.ConvertAll(static f => f.Path);
    }

    /// <summary>
    /// Hands the finished replay to the background writer, which packs it, names it after the last one in the folder,
    /// writes it and removes the oldest beyond <see cref="KeptReplays"/>, so the battle's last frame does not wait for
    /// the disk. Nothing changes the replay once its battle is over.
    /// </summary>
    private void Save(BattleReplay replay)
    {
        var folder = Folder;
        BackgroundFileWriter.Post(() => Write(folder, replay));
    }

    private void Write(string folder, BattleReplay replay)
    {
        try
        {
            var bytes = replay.ToBytes();
            var ending = "-" + replay.Difficulty.ToString(CultureInfo.InvariantCulture) + "-" + replay.Level.ToString(CultureInfo.InvariantCulture) + Extension;
            var saved = SavedIn(folder);
            var next = saved.Count == 0 ? 1 : NumberOf(saved[^1])!.Value + 1;
            var path = Path.Combine(folder, NamePrefix + next.ToString("D6", CultureInfo.InvariantCulture) + ending);
            SafeFile.Write(path, bytes);
            lastSaved = path;
            Log.Info("回放已保存: " + path);
            saved.Add(path);
            for (var i = 0; i < saved.Count - KeptReplays; i++)
            {
                File.Delete(saved[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A replay is a help for looking back, never a reason for the battle's end to fail.
            Log.Warning("回放保存失败: " + e.Message);
        }
    }

    /// <summary>The number of a replay file named as this manager names them, or null.</summary>
    private static long? NumberOf(string path)
    {
        var name = Path.GetFileName(path);
        if (!name.StartsWith(NamePrefix, StringComparison.Ordinal))
        {
            return null;
        }

        var digits = name.AsSpan(NamePrefix.Length);
        var end = digits.IndexOf('-');
        return end > 0 && long.TryParse(digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    // ---- playing back ----

    /// <summary>
    /// Installs the game into a freshly made host and plays the replay in <paramref name="path"/>: false (logged,
    /// and shown in the window) when it cannot be read or was recorded with other tables. Whatever the battle's end
    /// saves goes into the scratch folder of a level started directly, so the player's progress is left alone.
    /// </summary>
    public static bool Boot(DataFolders folders, string path)
    {
        GameStart.Install(new DataFolders(folders.ReadOnlyFolder, Path.Combine(folders.WritableFolder, DirectLevel.ScratchFolderName), folders.ConfigFolder));
        BattleReplay replay;
        try
        {
            replay = BattleReplay.Read(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            var shown = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "文件不存在：" + path,
                InvalidDataException => "文件不完整、已损坏或不是回放文件：" + path,
                _ => "文件无法读取：" + path,
            };
            Refuse("无法读取回放文件", shown, e is FileNotFoundException or DirectoryNotFoundException ? null : e.Message);
            return false;
        }

        return Instance.Play(replay);
    }

    /// <summary>
    /// Puts the game where it stood when <paramref name="replay"/>'s battle began and plays it back; between frames,
    /// in a game installed but not yet started. False (logged and shown) when it cannot be played.
    /// </summary>
    public bool Play(BattleReplay replay)
    {
        if (!DirectLevel.LoadTables())
        {
            Refuse("无法回放", "表格没有加载");
            return false;
        }

        var differ = TableFingerprint.Differences(replay.Tables, TableFingerprint.Current());
        if (differ.Count > 0)
        {
            Refuse("回放录制时的表格与现在的不同，无法回放", "不同的表格：" + string.Join("、", differ.Select(TableName)));
            return false;
        }

        var levels = GameLevelMgr.Instance;
        var data = GameDataMgr.Instance;
        levels.nowDifficultyInfo = levels.difficultyList.Find(d => d.f_ndid == replay.Difficulty);
        levels.nowLevelNum = replay.Level;
        levels.LoadNowLevelInfo();
        if (levels.nowDifficultyInfo is null || levels.nowLevelInfo is not { } level || level.f_gklevel != replay.Level)
        {
            Refuse("无法回放", "表格中没有难度 " + replay.Difficulty + " 的第 " + replay.Level + " 关");
            return false;
        }

        levels.nowWaveNum = replay.Wave;
        data.playerBaseLevel = replay.BaseLevel;
        data.playerLevel = replay.PlayerLevel;
        data.playerExp = replay.PlayerExp;
        data.temExp = replay.TempExp;
        data.playerKey = replay.Swabs;
        foreach (var row in data.playerMaodieList)
        {
            row.f_num = replay.Stock.Find(s => s.Id == row.f_bzid).Stock;
        }

        if (!Runtime.Scenes.Load(GameStart.BattleSceneName))
        {
            Refuse("无法回放", "战斗场景无法加载");
            return false;
        }

        // The battle screen as it stood when the battle began (up, or still loading as when a level is entered),
        // with the battle music and taps on the field taken.
        UIMgr.Instance.ShowPanel<GamePanel>(E_UILayer.Middle, isSync: replay.ScreenUp);
        if (replay.ScreenUp)
        {
            var chests = ChestButtons();
            for (var i = 0; i < chests.Count && i < replay.ChestCoolDowns.Count; i++)
            {
                chests[i].currentCoolDown = replay.ChestCoolDowns[i];
            }
        }

        MusicMgr.Instance.PlayBKMusic(ReadyPanel.BattleMusic);
        InputMgr.Instance.isStart = true;
        if (replay.Selected.Length > 0)
        {
            // Taps place the kind chosen; its card shows the choice once the screen's cards are there.
            GameObjectMgr.Instance.playerRoleInfo = data.playerMaodieList.Find(r => r.f_bzid == replay.Selected);
            UIMgr.Instance.GetPanel<GamePanel>(p => SelectCard(p, replay.Selected));
        }

        playing = replay;
        hostWaited ??= Runtime.Host.WaitsForBackgroundWork;
        Runtime.Host.WaitsForBackgroundWork = true;
        playbackBegun = false;
        Matched = null;
        Conclusion = null;
        note ??= ReplayNote.Create();
        note.Set("回放中：难度 " + replay.Difficulty + " 第 " + replay.Level + " 关");
        Log.Info("回放: 难度 " + replay.Difficulty + " 第 " + replay.Level + " 关, " + replay.Tape.Frames.Count + " 帧");

        // The clocks go back to the start of the frame the battle began in, which runs again with its own length;
        // the battle begins in the same part of it, after the random source is put back as it stood then.
        Runtime.Loop.Resume(replay.Mark);
        IEnumerable<TapeFrame> frames = replay.Phase == FramePhase.None
            ? replay.Tape.Frames
            : [new TapeFrame(replay.Mark.Seconds, []), .. replay.Tape.Frames];
        Runtime.Host.Playback = new InputTapePlayer(new InputTape(frames));
        if (replay.Phase == FramePhase.None)
        {
            Begin(replay);
        }
        else
        {
            Runtime.Loop.AtPhase(replay.Phase, () => Begin(replay));
        }

        MonoMgr.Instance.AddUpdateListener(WatchPlayback);
        return true;
    }

    /// <summary>A table as the player knows it, with its file's name.</summary>
    private static string TableName(string table) => table switch
    {
        "T_Role" => "角色表",
        "T_GameLevel" => "关卡表",
        "T_Difficulty" => "难度表",
        "T_PlayerLevel" => "玩家等级表",
        "T_Reward" => "奖励表",
        _ => "表格",
    } + "（" + table + "）";

    private static void Begin(BattleReplay replay)
    {
        GameSpeedMgr.Instance.PlayBackAt(replay.Speed);
        Runtime.Clock.TimeScale = replay.TimeScale;
        Runtime.Random.State = replay.Random;
        if (replay.Start == BattleStart.EndlessCycle)
        {
            GameLevelMgr.Instance.NoLimitLevelWin();
        }
        else
        {
            GameLevelMgr.Instance.CreateFirstWave();
        }
    }

    /// <summary>The battle screen's chest buttons, in the screen's order.</summary>
    private static List<GameBoxItem> ChestButtons() =>
        UIMgr.Instance.GetPanel<GamePanel>() is { } panel ? panel.Owner.GetComponentsInChildren<GameBoxItem>() : [];

    private static void SelectCard(GamePanel panel, string kind)
    {
        foreach (var card in panel.MaodieItems)
        {
            if (card.roleInfo?.f_bzid == kind)
            {
                card.ClickItem(null);
                return;
            }
        }
    }

    /// <summary>Once the recorded frames are over and no base fell in them, the playback did not come out the same.</summary>
    private void WatchPlayback()
    {
        if (playing is not { } replay || Matched is not null)
        {
            MonoMgr.Instance.RemoveUpdateListener(WatchPlayback);
            return;
        }

        if (playbackBegun && Runtime.Clock.FrameCount - startFrame > replay.EndFrame)
        {
            Conclude(replay, -1, null, "");
            MonoMgr.Instance.RemoveUpdateListener(WatchPlayback);
        }
    }

    private void Conclude(BattleReplay replay, long frames, BattleOutcome? outcome, string result)
    {
        string text;
        if (frames < 0)
        {
            Matched = false;
            text = "回放与录制时不同：到第 " + replay.EndFrame + " 帧战斗还没有结束";
        }
        else if (frames == replay.EndFrame && outcome == replay.Outcome && result == replay.Result)
        {
            Matched = true;
            text = "回放完毕，与录制时相同：在第 " + frames + " 帧" + (outcome == BattleOutcome.Won ? "胜利" : "失败");
        }
        else
        {
            Matched = false;
            text = "回放与录制时不同：在第 " + frames + " 帧" + (outcome == BattleOutcome.Won ? "胜利" : "失败")
                + "，录制时在第 " + replay.EndFrame + " 帧" + (replay.Outcome == BattleOutcome.Won ? "胜利" : "失败")
                + (result == replay.Result ? "" : "，战斗统计不同");
        }

        Conclusion = text;
        note?.Set(text, Matched);
        if (Matched == true)
        {
            Log.Info(text);
        }
        else
        {
            Log.Error(text);
        }
    }

    /// <summary>Says on the screen and in the log why a replay is not played; the log has the reader's own words too.</summary>
    private static void Refuse(string heading, string shown, string? why = null)
    {
        Log.Error(heading + ": " + shown + (why is null ? "" : " (" + why + ")"));
        StartFailureNote.Show(heading, shown);
    }
}
