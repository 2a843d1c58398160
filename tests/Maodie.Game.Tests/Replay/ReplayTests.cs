using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Scene;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.回放;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.统计;
using Maodie.Tests;

namespace Maodie.Game.Tests.Replay;

/// <summary>
/// Battles recorded by the tests themselves, as a player fights them (keys and taps fed to the input, the level
/// started as the game starts it), then played back in a fresh game: the same figures, on the same frame.
/// </summary>
public sealed class ReplayTests : HostTest
{
    private const int BattleFrameCap = 40_000;

    /// <summary>
    /// A player's battle: a card key and a tap on the lane now and then, at changing heights and with gaps of
    /// changing length, some quick taps within one frame, until a base falls.
    /// </summary>
    private void FightScripted(int salt)
    {
        var replays = ReplayMgr.Instance;
        var saved = replays.LastSaved;
        for (var frame = 0; frame < BattleFrameCap && replays.LastSaved == saved; frame++)
        {
            if (frame % (37 + salt) == 5)
            {
                var kind = (frame / 37) % 5;
                Host.Input.PressKey(Key.Digit1 + kind);
                Host.Input.ReleaseKey(Key.Digit1 + kind);
            }
            else if (frame % (37 + salt) == 9 && Host.World.MainCamera is { } camera)
            {
                var y = -3f + ((frame * 7 + salt) % 70 / 10f);
                Host.Input.SetMousePosition(camera.WorldToScreen(new Vector3(-10f, y, 0f)));
                Host.Input.SetMouseButton(0, true);
                Host.Input.SetMouseButton(0, false);
            }

            Host.Step(1);
        }

        Assert.NotEqual(saved, replays.LastSaved);
    }

    /// <summary>Plays <paramref name="path"/> back in a game of its own, on a host seeded otherwise; the playback's verdict.</summary>
    private (bool? Matched, long Frames, string Digest, List<string> Errors) PlayBack(string path, Action? beforePlaying = null, Action? afterBoot = null)
    {
        using var log = Engine.Diagnostics.Log.Capture();
        using var host = new HeadlessHost(seed: 777) { Folders = Host.Folders };
        GameStart.Install(host.Folders);
        beforePlaying?.Invoke();
        var played = ReplayMgr.Boot(host.Folders, path);
        afterBoot?.Invoke();
        if (played)
        {
            host.RunUntil(() => ReplayMgr.Instance.Matched is not null, BattleFrameCap);
        }

        return (ReplayMgr.Instance.Matched, BattleStatsMgr.Instance.Frames, BattleStatsMgr.Instance.Digest(), [.. log.Errors]);
    }

    [Fact]
    public void A_battle_begun_between_frames_plays_back_the_same()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        FightScripted(0);
        var frames = BattleStatsMgr.Instance.Frames;
        var digest = BattleStatsMgr.Instance.Digest();
        Assert.Contains(BattleStatsMgr.Instance.Player, t => !t.IsBase && t.Placed > 0);

        var (matched, playedFrames, playedDigest, errors) = PlayBack(ReplayMgr.Instance.LastSaved!);

        Assert.Empty(errors);
        Assert.True(matched);
        Assert.Equal(frames, playedFrames);
        Assert.Equal(digest, playedDigest);
    }

    [Fact]
    public void A_battle_fought_at_triple_speed_with_a_pause_plays_back_the_same_for_a_player_who_chose_another_speed()
    {
        // The pause gives back the chosen speed when it closes: the playback must give back the recorded one.
        GameSpeedMgr.Instance.SetSpeed(3);
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(120);
        Host.Input.PressKey(Key.Space);
        Host.Step(1);
        Host.Input.ReleaseKey(Key.Space);
        Host.Step(30);
        Host.Input.PressKey(Key.Space);
        Host.Step(1);
        Host.Input.ReleaseKey(Key.Space);
        FightScripted(3);
        var frames = BattleStatsMgr.Instance.Frames;
        var digest = BattleStatsMgr.Instance.Digest();

        var (matched, playedFrames, playedDigest, errors) = PlayBack(ReplayMgr.Instance.LastSaved!, beforePlaying: () =>
        {
            Runtime.Preferences.SetInt(GameSpeedMgr.SpeedKey, 1);
            Runtime.Preferences.Save();
        });

        Assert.Empty(errors);
        Assert.True(matched);
        Assert.Equal(frames, playedFrames);
        Assert.Equal(digest, playedDigest);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(GameLevelMgr.EndlessDifficultyId)]
    public void The_next_battle_begun_by_a_click_on_the_result_panel_plays_back_the_same(int difficulty)
    {
        // The second battle of a run begins in the middle of a frame (the click), with the clocks far from 0, the
        // random source moved on and the pools holding the first battle's objects; in the endless mode it is the
        // next cycle, whose waves go on from the last one's.
        Assert.True(DirectLevel.Boot(Host.Folders, difficulty, 1));
        FightScripted(0);
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<SettlementPanel>() is { Owner.ActiveInHierarchy: true }, 600));

        // At once, while the first battle's swabs still fly to their counter and its last effects still play.
        new PlayerHands(Host).Press<SettlementPanel>("btn关卡");
        Assert.True(ReplayMgr.Instance.IsRecording);
        FightScripted(3);
        Assert.Equal(difficulty == GameLevelMgr.EndlessDifficultyId ? BattleStart.EndlessCycle : BattleStart.FirstWave, BattleReplay.Read(ReplayMgr.Instance.LastSaved!).Start);
        var frames = BattleStatsMgr.Instance.Frames;
        var digest = BattleStatsMgr.Instance.Digest();

        var (matched, playedFrames, playedDigest, errors) = PlayBack(ReplayMgr.Instance.LastSaved!);

        Assert.Empty(errors);
        Assert.True(matched);
        Assert.Equal(frames, playedFrames);
        Assert.Equal(digest, playedDigest);
    }

    [Fact]
    public void A_replay_of_other_tables_is_refused_and_says_which()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        FightScripted(0);
        var path = ReplayMgr.Instance.LastSaved!;

        var (matched, _, _, errors) = PlayBack(path, beforePlaying: () =>
        {
            // The designer made a unit stronger since the battle was recorded.
            Assert.True(DirectLevel.LoadTables());
            GameDataMgr.Instance.playerMaodieList[0].f_bzgj += 1;
        });

        Assert.Null(matched);
        Assert.Contains(errors, e => e.Contains("表格与现在的不同", StringComparison.Ordinal) && e.Contains(nameof(T_Role), StringComparison.Ordinal));
    }

    public static TheoryData<string> DamagedFiles => ["empty", "not a replay", "other version", "cut after the header", "cut in the middle", "cut before the end", "missing"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_replay_file_is_refused_with_a_clear_error(string damage)
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        FightScripted(0);
        var good = File.ReadAllBytes(ReplayMgr.Instance.LastSaved!);
        var path = Path.Combine(TempFolder, "damaged.replay");
        byte[]? bytes = damage switch
        {
            "empty" => [],
            "not a replay" => "PNG picture, not a battle"u8.ToArray(),
            "other version" => [.. good[..4], 99, .. good[5..]],
            "cut after the header" => good[..5],
            "cut in the middle" => good[..(good.Length / 2)],
            "cut before the end" => good[..^3],
            _ => null,
        };
        if (bytes is not null)
        {
            File.WriteAllBytes(path, bytes);
        }

        string[] shown = [];
        var (matched, _, _, errors) = PlayBack(path, afterBoot: () => shown = [.. Runtime.World.FindComponents<StartFailureNote>().Single().Lines]);

        Assert.Null(matched);
        var error = Assert.Single(errors);
        Assert.StartsWith("无法读取回放文件", error, StringComparison.Ordinal);
        Assert.Equal("无法读取回放文件", shown[0]);
        Assert.StartsWith(damage == "missing" ? "文件不存在：" : "文件不完整、已损坏或不是回放文件：", shown[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_with_any_byte_changed_is_refused_unread()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        FightScripted(0);
        var good = File.ReadAllBytes(ReplayMgr.Instance.LastSaved!);
        for (var i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            bad[i] ^= (byte)(1 << (i % 8));
            Assert.Throws<InvalidDataException>(() => BattleReplay.FromBytes(bad));
        }
    }

    [Fact]
    public void The_last_twenty_replays_are_kept()
    {
        Assert.True(DirectLevel.LoadTables());
        var replays = ReplayMgr.Instance;
        for (var i = 0; i < ReplayMgr.KeptReplays + 3; i++)
        {
            replays.BattleBegins(BattleStart.FirstWave);
            Host.Step(2);
            replays.BattleEnds(won: i % 2 == 0);
        }

        var kept = ReplayMgr.SavedReplays();
        Assert.Equal(ReplayMgr.KeptReplays, kept.Count);
        Assert.EndsWith("battle-000004-0-1.replay", kept[0], StringComparison.Ordinal);
        Assert.EndsWith("battle-000023-0-1.replay", kept[^1], StringComparison.Ordinal);
        Assert.All(kept, p => Assert.Equal(2, BattleReplay.Read(p).EndFrame));
    }

    [Fact]
    public void A_replay_that_cannot_be_written_is_told_and_the_next_battle_ends_as_usual()
    {
        Assert.True(DirectLevel.LoadTables());
        var replays = ReplayMgr.Instance;

        // A file stands where the replays' folder would be.
        File.WriteAllBytes(ReplayMgr.Folder, [1]);
        replays.BattleBegins(BattleStart.FirstWave);
        Host.Step(2);
        replays.BattleEnds(won: true);

        Assert.Null(replays.LastSaved);
        Assert.Single(Logs.Warnings, w => w.StartsWith("回放保存失败: ", StringComparison.Ordinal));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(ReplayMgr.Folder));

        File.Delete(ReplayMgr.Folder);
        replays.BattleBegins(BattleStart.FirstWave);
        Host.Step(3);
        replays.BattleEnds(won: false);
        Assert.Equal(3, BattleReplay.Read(replays.LastSaved!).EndFrame);
        Assert.Single(ReplayMgr.SavedReplays());
    }

    [Fact]
    public void A_battle_left_before_a_base_fell_is_not_kept_and_the_next_one_is_recorded_afresh()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(60);
        Assert.True(ReplayMgr.Instance.IsRecording);
        GameLevelMgr.Instance.PlayerLevelLose();
        Host.Step(2);
        Assert.Empty(ReplayMgr.SavedReplays());
        Assert.True(ReplayMgr.Instance.IsRecording);
        Assert.Equal(2, Runtime.Input.Recording!.Frames.Count);
    }

    [Fact]
    public void A_host_that_does_not_wait_for_background_work_waits_while_a_battle_is_recorded()
    {
        // The window's host lets loads finish when they finish; during a recorded battle their results must come
        // in the frame after they began, as in the headless host that plays the battle back.
        Host.WaitsForBackgroundWork = false;
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Assert.True(ReplayMgr.Instance.IsRecording);
        Assert.True(Host.WaitsForBackgroundWork);
        FightScripted(0);
        Assert.False(Host.WaitsForBackgroundWork);
    }

    [Fact]
    public void A_battle_left_for_the_start_menu_is_not_kept_and_nothing_more_is_taken_down()
    {
        Host.WaitsForBackgroundWork = false;
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(60);
        Assert.True(Runtime.Scenes.Load(GameStart.StartSceneName));
        Host.Step(2);

        Assert.False(ReplayMgr.Instance.IsRecording);
        Assert.Null(Runtime.Input.Recording);
        Assert.False(Host.WaitsForBackgroundWork);
        Assert.Empty(ReplayMgr.SavedReplays());
    }
}
