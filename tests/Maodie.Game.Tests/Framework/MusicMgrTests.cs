/*
 * Exercises the music manager inside a simulated host, with in-memory clips and a sound-object
 * template registered in the constructor before the manager is first used. Background tracks play
 * on one lasting source, while sound effects borrow sources from the object pool and return them
 * when they end. Clips arrive through the bundle loader, so the two helper methods start a play
 * and run frames until it has begun. The tests then advance the host's clock and compare the
 * manager's source, index and sound list with the pool and the logs.
 */
using Maodie.Engine;
using Maodie.Engine.Audio;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

public sealed class MusicMgrTests : HostTest
{
    /// <summary>
    /// Bounds the sound pool through the template's PoolObj, so a third sound at the same time has
    /// to take over a source already in use.
    /// </summary>
    private const int SoundSources = 2;

    public MusicMgrTests()
    {
        Runtime.Assets.AddResource(MusicMgr.SoundObjPath, new Template(
            new TemplateNode("soundObj").With<AudioSource>().With<PoolObj>(p => p.maxNum = SoundSources)));
        AddClip("music", "冰", 2f);
        AddClip("music", "多分风", 2f);
        // Gives track i a length of 1 + i seconds, so index 0 lasts 1 s and index 7 lasts 8 s. The
        // play-list tests depend on this when they advance by 1.05 or 8.05 seconds, just past the
        // end of a track.
        for (var i = 0; i < MusicMgr.DefaultPlaylist.Length; i++)
        {
            AddClip("music", MusicMgr.DefaultPlaylist[i], 1f + i);
        }

        AddClip("sound", "boom", 0.3f);
        AddClip("sound", "biu", 0.5f);
        AddClip("sound", "鸡", 0.5f);
    }

    private static MusicMgr Music => MusicMgr.Instance;

    private static AudioClip? TrackNow => Music.bkMusic?.clip;

    /// <summary>
    /// Builds a silent clip at 100 samples a second, so 0.3 seconds becomes 30 samples. Only the
    /// length matters to the tests, and the low rate keeps the arrays small.
    /// </summary>
    private static void AddClip(string bundle, string name, float seconds) =>
        Runtime.Assets.AddToBundle(bundle, name, new AudioClip(name, new short[(int)(seconds * 100)], 1, 100));

    /// <summary>Plays a sound and runs the frame in which its clip arrives from the bundle loader.</summary>
    private AudioSource Sound(string name, bool isLoop = false)
    {
        AudioSource? got = null;
        // The call-back is the signal that the sound has its source. PlaySound itself returns
        // before the clip has arrived, so its caller cannot read the source straight away.
        Music.PlaySound(name, isLoop, callBack: s => got = s);
        Host.RunUntil(() => got is not null, maxFrames: 10);
        return got!;
    }

    /// <summary>Starts background music and runs the frame in which its clip arrives from the bundle loader.</summary>
    private void PlayNow(string? name = null)
    {
        if (name is null)
        {
            Music.PlayBKMusic();
        }
        else
        {
            Music.PlayBKMusic(name);
        }

        // With a name given, the clip's name is checked too, because an earlier track may still be
        // playing and would end the wait too soon. Tests in which nothing can play rely on this
        // wait giving up after 10 frames and letting them go on to their assertions.
        Host.RunUntil(() => Music.bkMusic is { isPlaying: true } playing && (name is null || playing.clip?.Name == name), maxFrames: 10);
    }

    // ---------------- background music ----------------

    [Fact]
    public void The_first_background_play_makes_one_BKMusic_object_that_later_plays_and_scene_loads_reuse()
    {
        PlayNow("冰");
        var source = Music.bkMusic!;
        // The scene changes between the two plays, so the same source can only turn up again if
        // its object outlives the scene.
        Runtime.World.ChangeScene("游戏场景", 1);
        PlayNow("多分风");
        Host.Step();

        Assert.Same(source, Music.bkMusic);
        Assert.Single(Runtime.World.AllObjects, o => o.Name == "BKMusic");
        Assert.True(source.Owner.SurvivesSceneLoad);
        Assert.Equal("多分风", source.clip!.Name);
        Assert.True(source.loop);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.volume);
        Assert.Equal(["播放背景音乐:冰", "播放背景音乐:多分风"], Logs.Messages(Engine.Diagnostics.LogLevel.Info));
    }

    [Fact]
    public void A_looped_track_keeps_playing_past_its_length()
    {
        PlayNow("冰");
        // Five seconds is more than twice the 2-second clip, so a track that did not loop would
        // have ended.
        Host.Advance(5);

        Assert.True(Music.bkMusic!.isPlaying);
    }

    [Fact]
    public void The_play_list_moves_on_after_each_track_and_wraps_from_the_last_to_the_first()
    {
        // Starts on the last track, index 7, which lasts 8 s. Advancing 8.05 s ends it and wraps
        // the index to 0, and a further 1.05 s ends that 1-second track and leads to index 1.
        Music.currentMusicIndex = 7;

        PlayNow();
        Assert.Equal("午睡", TrackNow!.Name);
        // A play-list track must not loop, unlike one played by name, or it would have no end for
        // the next track to follow.
        Assert.False(Music.bkMusic!.loop);
        Host.Advance(8.05);

        Assert.Equal(0, Music.currentMusicIndex);
        Assert.Equal("晨光", TrackNow!.Name);
        Assert.True(Music.bkMusic.isPlaying);
        Host.Advance(1.05);
        Assert.Equal("散步", TrackNow!.Name);
    }

    [Fact]
    public void Pausing_a_play_list_track_starts_no_next_track_but_stopping_it_does()
    {
        PlayNow();
        Music.PauseBKMusic();
        // Three seconds would be enough for the 1-second first track to end and the list to move
        // on, so an index still at 0 shows that pausing held the list back.
        Host.Advance(3);
        Assert.Equal(0, Music.currentMusicIndex);
        Assert.False(Music.bkMusic!.isPlaying);

        // Playing again after the pause starts from the unchanged index 0. Stopping then leaves
        // the move to the next track in place, so index 1 begins once the first track's one second
        // has run out.
        PlayNow();
        Music.StopBKMusic();
        Host.Advance(1.05);
        Assert.Equal(1, Music.currentMusicIndex);
        Assert.True(Music.bkMusic.isPlaying);
    }

    [Fact]
    public void The_next_track_waits_for_game_time()
    {
        PlayNow();
        // A time scale of 0 freezes game time while the host still runs its frames. The wait for
        // the next track counts game time, so 3 seconds of host time do not use up the 1-second
        // track.
        Host.Clock.TimeScale = 0f;
        Host.Advance(3);

        Assert.Equal(0, Music.currentMusicIndex);
    }

    /// <summary>
    /// The first row pairs an empty list with index -1 and expects the empty-list warning, which
    /// fixes the order of the checks: emptiness first, then range. The other rows sit just outside
    /// the valid range of 0 to 7.
    /// </summary>
    [Theory]
    [InlineData(true, -1, "歌单为空，无法播放背景音乐")]
    [InlineData(false, -1, "当前歌曲索引超出范围")]
    [InlineData(false, 8, "当前歌曲索引超出范围")]
    public void An_empty_play_list_or_an_index_outside_it_plays_nothing_and_warns(bool empty, int index, string warning)
    {
        if (empty)
        {
            Music.musicPlaylist.Clear();
        }

        Music.currentMusicIndex = index;
        PlayNow();

        Assert.Equal([warning], Logs.Warnings);
        Assert.Null(TrackNow);
    }

    [Fact]
    public void A_play_list_track_without_a_clip_plays_nothing_and_schedules_no_next_track()
    {
        // Puts a name with no clip at index 0, where play begins. The 20 seconds that follow are
        // longer than the longest track, so a next track scheduled by mistake would have moved the
        // index.
        Music.musicPlaylist.Insert(0, "无此曲");

        PlayNow();
        Host.Advance(20);

        Assert.False(Music.bkMusic!.isPlaying);
        Assert.Equal(0, Music.currentMusicIndex);
    }

    [Fact]
    public void A_play_list_emptied_while_a_track_plays_ends_with_the_warning_instead_of_failing()
    {
        PlayNow();
        // The next track is already scheduled when the list is emptied. That step has to check the
        // list again when it runs about a second later, or it would index into an empty list.
        Music.musicPlaylist.Clear();
        Host.Advance(1.05);

        Assert.Equal(["歌单为空，无法播放背景音乐"], Logs.Warnings);
        AssertNoErrors();
    }

    [Fact]
    public void Background_volume_goes_to_the_source_unclamped_by_the_manager()
    {
        // Set before a source exists, so the manager has to remember the value and apply it when
        // the first track starts. Later changes reach the existing source directly.
        Music.ChangeBKMusicValue(0.2f);
        PlayNow("冰");
        Assert.Equal(0.2f, Music.bkMusic!.volume);

        Music.ChangeBKMusicValue(0.7f);
        Assert.Equal(0.7f, Music.bkMusic.volume);
        Music.ChangeBKMusicValue(3f);
        Assert.Equal(3f, Music.bkMusicValue);
    }

    // ---------------- sound effects ----------------

    [Fact]
    public void A_sound_plays_on_a_pooled_source_once_and_is_given_back_after_it_ends()
    {
        var source = Sound("boom");

        // The pool names an object after its key, and that name is how a returned object finds its
        // pool again.
        Assert.Equal(MusicMgr.SoundObjPath, source.Owner.Name);
        Assert.Equal("boom", source.clip!.Name);
        Assert.False(source.loop);
        Assert.True(source.isPlaying);
        Assert.Equal([source], Music.soundList);

        // Runs just past the 0.3-second clip, so the ended sound is noticed and its source parked.
        // The clip is cleared as well, so a parked source holds on to no audio.
        Host.Advance(0.35);
        Assert.Empty(Music.soundList);
        Assert.Null(source.clip);
        Assert.False(source.Owner.ActiveSelf);
        Assert.Equal(1, PoolMgr.Instance.poolDic[MusicMgr.SoundObjPath].Count);
    }

    [Fact]
    public void A_sound_whose_clip_is_at_hand_starts_in_the_frame_after_it_is_asked_for_as_its_load_would_end()
    {
        Sound("biu"); // the bundle open, the clips in it at hand

        // Asked for in four frames in a row, and once more from the call-back of a sound as it starts.
        var started = new List<(string Name, long AskedIn, long StartedIn)>();
        for (var i = 0; i < 4; i++)
        {
            var asked = Host.Clock.FrameCount;
            var name = i % 2 == 0 ? "boom" : "鸡";
            Music.PlaySound(name, callBack: s =>
            {
                started.Add((name, asked, Host.Clock.FrameCount));
                // Limits the nested request to the first 鸡, which is the second sound to start; by
                // the second 鸡 the count is 5. The nested biu is asked for while the host steps,
                // before the loop asks for the next boom, so both start one frame later with biu
                // first.
                if (name == "鸡" && started.Count == 2)
                {
                    var inner = Host.Clock.FrameCount;
                    Music.PlaySound("biu", callBack: _ => started.Add(("biu", inner, Host.Clock.FrameCount)));
                }
            });
            Host.Step();
        }

        Host.Step(3);
        Assert.Equal(5, started.Count);
        Assert.All(started, s => Assert.Equal(s.AskedIn + 1, s.StartedIn));
        Assert.Equal(["boom", "鸡", "biu", "boom", "鸡"], started.Select(s => s.Name)); // biu asked for inside the frame boom followed
    }

    [Fact]
    public void Sounds_asked_for_while_the_loader_is_stopped_never_start()
    {
        Sound("biu");
        Music.PlaySound("boom");
        // The bundle is already open, yet the start of a sound still runs as a routine of the
        // bundle manager. Stopping its routines therefore cancels a sound whose clip is at hand.
        Game.Framework.AB.ABMgr.Instance.StopAllRoutines();
        Host.Step(3);

        Assert.DoesNotContain(Music.soundList, s => s.clip?.Name == "boom");
    }

    [Fact]
    public void Playing_sounds_whose_clips_are_at_hand_allocates_nothing()
    {
        // Both clips are played once beforehand, so opening the bundle and loading them stay out
        // of the measurement.
        Sound("boom");
        Sound("鸡");
        void Frames()
        {
            for (var i = 0; i < 20; i++)
            {
                Music.PlaySound(i % 2 == 0 ? "boom" : "鸡");
                Host.Step();
            }
        }

        Assert.Equal(0, Allocations.Fewest(Frames, warmUps: 2, runs: 5));
    }

    [Fact]
    public void A_sound_without_a_clip_is_reclaimed_on_the_next_fixed_step()
    {
        // A missing clip still leads to the call-back with a source, so the helper returns. That
        // source is not playing, so the check for finished sounds takes it back on its next run.
        var source = Sound("无此音效");
        Assert.Equal([source], Music.soundList);

        Host.Advance(0.02);

        Assert.Empty(Music.soundList);
        Assert.Equal(["资源包 \"sound\" 中找不到 AudioClip 类型的资源 \"无此音效\""], Logs.Errors);
    }

    [Fact]
    public void The_sound_volume_reaches_the_sources_in_use_and_every_later_sound()
    {
        var first = Sound("biu");

        Music.ChangeSoundValue(0.25f);
        var second = Sound("鸡");

        Assert.Equal(0.25f, first.volume);
        Assert.Equal(0.25f, second.volume);
    }

    [Fact]
    public void Paused_sounds_are_not_reclaimed_and_finished_ones_are_after_resuming()
    {
        var source = Sound("boom");
        // A paused source reports that it is not playing, just like a finished one. The manager
        // must tell the two apart, or one second of pause would cost the 0.3-second sound its
        // source.
        Music.PlayOrPauseSound(false);
        Host.Advance(1);
        Assert.Equal([source], Music.soundList);
        Assert.False(source.isPlaying);

        Music.PlayOrPauseSound(true);
        Assert.True(source.isPlaying);
        Host.Advance(0.35);
        Assert.Empty(Music.soundList);
    }

    [Fact]
    public void A_looping_sound_stays_until_StopSound_gives_it_back()
    {
        var loop = Sound("biu", isLoop: true);
        // Six times the length of the 0.5-second clip, so a sound that did not loop would have
        // been reclaimed.
        Host.Advance(3);
        Assert.Equal([loop], Music.soundList);
        Assert.True(loop.isPlaying);

        Music.StopSound(loop);

        Assert.Empty(Music.soundList);
        Assert.False(loop.isPlaying);
        Assert.Null(loop.clip);
        Assert.False(loop.Owner.ActiveSelf);
    }

    [Fact]
    public void ClearSound_stops_and_gives_back_every_sound()
    {
        var a = Sound("biu", isLoop: true);
        var b = Sound("鸡");

        Music.ClearSound();

        Assert.Empty(Music.soundList);
        Assert.All(new[] { a, b }, s => Assert.False(s.isPlaying || s.Owner.ActiveSelf));
        Assert.Equal(2, PoolMgr.Instance.poolDic[MusicMgr.SoundObjPath].Count);
    }

    [Fact]
    public void With_the_pool_at_its_bound_a_new_sound_takes_over_the_oldest_source_without_a_duplicate_entry()
    {
        var first = Sound("biu", isLoop: true);
        var second = Sound("鸡", isLoop: true);

        // Both sources are looping, so the pool hands out the first one again. Its clip and loop
        // flag must be overwritten, and since it is already in the sound list it keeps its place
        // there instead of being added twice.
        var third = Sound("boom");

        Assert.Same(first, third);
        Assert.Equal("boom", third.clip!.Name);
        Assert.False(third.loop);
        Assert.Equal([first, second], Music.soundList);
    }

    [Fact]
    public void StopSound_with_a_source_not_in_use_does_nothing()
    {
        var source = Sound("boom");
        // This source did not come from PlaySound, so it is not in the sound list, and StopSound
        // must leave both the list and the pool alone.
        var stranger = Runtime.World.Create("stranger").AddComponent<AudioSource>();

        Music.StopSound(stranger);

        Assert.Equal([source], Music.soundList);
        AssertNoErrors();
    }

    [Fact]
    public void A_sound_object_without_an_audio_source_is_reported_and_given_back()
    {
        // Replaces the constructor's template with one that has no AudioSource. The object has
        // already been taken from the pool when this is noticed, so it must be returned, or the
        // pool of one would stay used up.
        Runtime.Assets.AddResource(MusicMgr.SoundObjPath, new Template(new TemplateNode("soundObj").With<PoolObj>(p => p.maxNum = 1)));

        Music.PlaySound("boom");
        Host.Step(3);

        Assert.Empty(Music.soundList);
        Assert.Equal(["音效对象 \"Sound/soundObj\" 上没有音频源，无法播放音效 \"boom\""], Logs.Errors);
        Assert.Equal(1, PoolMgr.Instance.poolDic[MusicMgr.SoundObjPath].Count);
    }

    [Fact]
    public void Sources_that_went_with_a_scene_are_dropped_quietly()
    {
        var source = Sound("biu", isLoop: true);

        // The pooled source goes with the old scene while still in the sound list. The manager's
        // next check has to drop the destroyed entry without touching it as a live source.
        Runtime.World.ChangeScene("游戏场景", 1);
        Host.Advance(0.05);

        Assert.True(source.IsDestroyed);
        Assert.Empty(Music.soundList);
        AssertNoErrors();
    }
}
