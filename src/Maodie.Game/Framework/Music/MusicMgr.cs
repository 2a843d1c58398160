using System.Collections;
using Maodie.Engine;
using Maodie.Engine.Audio;
using Maodie.Game.Framework.AB;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.Music;

/// <summary>
/// Background music, one track at a time on the "BKMusic" object that survives scene loads (a named
/// track looped, or the play list track after track), and any number of sound effects, each on a
/// pooled "Sound/soundObj" source that is given back once its sound has ended or been stopped.
/// Finished sound effects are reclaimed on every fixed step.
/// </summary>
public sealed class MusicMgr : BaseManager<MusicMgr>
{
    public const string SoundObjPath = "Sound/soundObj";
    public const string MusicBundle = "music";
    public const string SoundBundle = "sound";

    private const string NextTrackCall = nameof(PlayNextBKMusic);

    /// <summary>The play list the manager starts with, in play order.</summary>
    public static readonly string[] DefaultPlaylist = ["晨光", "散步", "糖果", "小溪", "跳跳", "晚风", "星星", "午睡"];

    public AudioSource? bkMusic;
    public float bkMusicValue = 0.5f;
    public readonly List<AudioSource> soundList = [];
    public float soundValue = 1f;
    public bool soundIsPlay = true;
    public readonly List<string> musicPlaylist = [.. DefaultPlaylist];
    public int currentMusicIndex;

    /// <summary>The preference that holds whether the background music is on (1) or off (0).</summary>
    public const string MusicOnKey = "MusicOn";

    /// <summary>The preference that holds whether the sound effects are on (1) or off (0).</summary>
    public const string SoundOnKey = "SoundOn";

    /// <summary>The effects' volume when the player turns them on.</summary>
    public const float SoundOnVolume = 0.5f;

    /// <summary>Whether the background music plays; the player's choice, kept in the preferences.</summary>
    public bool bkMusicOn = true;

    /// <summary>The background track asked for last; it plays when the music is turned on again.</summary>
    public string? bkMusicName;

    /// <summary>The preferences that hold the player's music and effects volumes (0 … 1).</summary>
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";

    /// <summary>
    /// The player's music volume, 0 … 1: a share of <see cref="bkMusicValue"/>, so 1 plays the music as loud as
    /// the game sets it and the music toggle's rules stay as they are.
    /// </summary>
    public float musicVolume = 1f;

    /// <summary>The player's effects volume, 0 … 1, a share of <see cref="soundValue"/> (which the effects toggle sets).</summary>
    public float soundVolume = 1f;
    private StartingSounds? startingSounds;

    private MusicMgr()
    {
        MonoMgr.Instance.AddFixedUpdateListener(Update);
        var preferences = Runtime.Preferences;
        bkMusicOn = preferences.GetInt(MusicOnKey, 1) != 0;
        if (preferences.GetInt(SoundOnKey, 1) == 0)
        {
            soundValue = 0f;
        }

        musicVolume = Share(preferences.GetFloat(MusicVolumeKey, 1f));
        soundVolume = Share(preferences.GetFloat(SoundVolumeKey, 1f));
    }

    /// <summary>The volume the background source plays at: the game's music volume times the player's share.</summary>
    public float BKMusicVolume => bkMusicValue * musicVolume;

    /// <summary>The volume every sound effect plays at: the effects volume times the player's share.</summary>
    public float SoundVolume => soundValue * soundVolume;

    /// <summary>
    /// The player sets the music volume (0 … 1, heard at once). It goes into the preferences, which the settings
    /// panel writes when it closes (and the window when it closes), not on every step of a drag.
    /// </summary>
    public void SetMusicVolume(float share)
    {
        musicVolume = Share(share);
        Runtime.Preferences.SetFloat(MusicVolumeKey, musicVolume);
        if (IsAlive(bkMusic))
        {
            bkMusic!.volume = BKMusicVolume;
        }
    }

    /// <summary>The player sets the effects volume (0 … 1), for the sounds playing and those to come; kept as the music volume is.</summary>
    public void SetSoundVolume(float share)
    {
        soundVolume = Share(share);
        Runtime.Preferences.SetFloat(SoundVolumeKey, soundVolume);
        ApplySoundVolume();
    }

    /// <summary>Whether the sound effects can be heard.</summary>
    public bool SoundOn => soundValue > 0f;

    /// <summary>
    /// The player turns the background music on or off; the choice is kept. Turned on, the track of the
    /// current screen plays again.
    /// </summary>
    public void SetMusicOn(bool on)
    {
        bkMusicOn = on;
        Keep(MusicOnKey, on);
        if (!on)
        {
            StopBKMusic();
        }
        else if (bkMusicName is { } name)
        {
            PlayBKMusic(name);
        }
    }

    /// <summary>The player turns the sound effects on (at <see cref="SoundOnVolume"/>) or off; the choice is kept.</summary>
    public void SetSoundOn(bool on)
    {
        ChangeSoundValue(on ? SoundOnVolume : 0f);
        Keep(SoundOnKey, on);
    }

    /// <summary>Plays the named track of the "music" bundle in a loop.</summary>
    public void PlayBKMusic(string name)
    {
        bkMusicName = name;
        if (!bkMusicOn)
        {
            return;
        }

        Log.Info("播放背景音乐:" + name);
        EnsureBKMusic();
        LoadMusicClip(name, clip =>
        {
            var source = bkMusic!;
            source.clip = clip;
            source.loop = true;
            source.volume = BKMusicVolume;
            source.Play();
        });
    }

    /// <summary>Plays the play list from <see cref="currentMusicIndex"/>, track after track.</summary>
    public void PlayBKMusic()
    {
        if (musicPlaylist.Count == 0)
        {
            Log.Warning("歌单为空，无法播放背景音乐");
            return;
        }

        EnsureBKMusic();
        PlayCurrentBKMusic();
    }

    public void AddMusicToPlaylist(string name) => musicPlaylist.Add(name);

    /// <summary>Stops the background track; a pending next play-list track still starts when it is due.</summary>
    public void StopBKMusic()
    {
        if (IsAlive(bkMusic))
        {
            bkMusic!.Stop();
        }
    }

    /// <summary>Pauses the background track and drops the pending next play-list track.</summary>
    public void PauseBKMusic()
    {
        if (IsAlive(bkMusic))
        {
            bkMusic!.Pause();
            MonoMgr.Instance.CancelCall(NextTrackCall);
        }
    }

    public void ChangeBKMusicValue(float v)
    {
        bkMusicValue = v;
        if (IsAlive(bkMusic))
        {
            bkMusic!.volume = BKMusicVolume;
        }
    }

    /// <summary>
    /// Plays a sound effect of the "sound" bundle on a pooled source; <paramref name="callBack"/> gets the
    /// source, with which a looping sound can be stopped later.
    /// </summary>
    public void PlaySound(string name, bool isLoop = false, bool isSync = false, Action<AudioSource>? callBack = null)
    {
        // A clip at hand starts in the next frame, as its load through a routine would start it, with no load
        // made: a battle plays a sound with most blows and falls, and a load for each would be garbage.
        if (!isSync && ABMgr.Instance.TryGetLoaded<AudioClip>(SoundBundle, name, out var loaded))
        {
            (startingSounds ??= new StartingSounds(this)).Add(new StartingSound(name, loaded, isLoop, callBack, Runtime.Clock.FrameCount));
            return;
        }

        LoadAndStartSound(name, isLoop, isSync, callBack);
    }

    // Its own method: the call-back's captures would otherwise be made on every call, the quick ones too.
    private void LoadAndStartSound(string name, bool isLoop, bool isSync, Action<AudioSource>? callBack) =>
        LoadSoundClip(name, isSync, clip => StartSound(name, clip, isLoop, callBack));

    private void StartSound(string name, AudioClip? clip, bool isLoop, Action<AudioSource>? callBack)
    {
        var obj = PoolMgr.Instance.GetObj(SoundObjPath);
        if (obj is null)
        {
            return; // the pool has logged the missing template
        }

        var source = obj.GetComponent<AudioSource>();
        if (source is null)
        {
            Log.Error($"音效对象 \"{SoundObjPath}\" 上没有音频源，无法播放音效 \"{name}\"");
            PoolMgr.Instance.PushObj(obj);
            return;
        }

        source.Stop();
        source.clip = clip;
        source.loop = isLoop;
        source.volume = SoundVolume;
        source.Play();

        // A pool at its bound hands out its oldest source again, which is in the list already. A fresh source is
        // not there, so the whole list of playing sounds is walked every time: by reference.
        if (soundList.IndexOfReference(source) < 0)
        {
            soundList.Add(source);
        }

        callBack?.Invoke(source);
    }

    /// <summary>Stops one sound effect and gives its source back; a source not in use is ignored.</summary>
    public void StopSound(AudioSource source)
    {
        if (!soundList.Remove(source))
        {
            return;
        }

        if (!source.IsDestroyed)
        {
            source.Stop();
            source.clip = null;
            PoolMgr.Instance.PushObj(source.Owner);
        }
    }

    public void ChangeSoundValue(float v)
    {
        soundValue = v;
        ApplySoundVolume();
    }

    /// <summary>Resumes (true) or pauses (false) every sound effect; while paused none is reclaimed.</summary>
    public void PlayOrPauseSound(bool isPlay)
    {
        soundIsPlay = isPlay;
        foreach (var source in soundList)
        {
            if (isPlay)
            {
                source.Play();
            }
            else
            {
                source.Pause();
            }
        }
    }

    /// <summary>Stops every sound effect and gives every source back.</summary>
    public void ClearSound()
    {
        foreach (var source in soundList)
        {
            if (!source.IsDestroyed)
            {
                source.Stop();
                source.clip = null;
                PoolMgr.Instance.PushObj(source.Owner);
            }
        }

        soundList.Clear();
    }

    // The fixed-step clean-up. Sources whose objects went with a scene are only dropped: their pool
    // is gone with them.
    private void Update()
    {
        if (!soundIsPlay)
        {
            return;
        }

        for (var i = soundList.Count - 1; i >= 0; i--)
        {
            var source = soundList[i];
            if (source.IsDestroyed)
            {
                soundList.RemoveAt(i);
            }
            else if (!source.isPlaying)
            {
                source.clip = null;
                PoolMgr.Instance.PushObj(source.Owner);
                soundList.RemoveAt(i);
            }
        }
    }

    private void PlayCurrentBKMusic()
    {
        if (currentMusicIndex < 0 || currentMusicIndex >= musicPlaylist.Count)
        {
            Log.Warning("当前歌曲索引超出范围");
            return;
        }

        LoadMusicClip(musicPlaylist[currentMusicIndex], clip =>
        {
            var source = bkMusic!;
            source.clip = clip;
            source.loop = false;
            source.volume = BKMusicVolume;
            source.Play();
            if (clip is not null)
            {
                MonoMgr.Instance.ScheduleCall(NextTrackCall, clip.Length, PlayNextBKMusic);
            }
        });
    }

    private void PlayNextBKMusic()
    {
        if (musicPlaylist.Count == 0)
        {
            Log.Warning("歌单为空，无法播放背景音乐");
            return;
        }

        currentMusicIndex = (currentMusicIndex + 1) % musicPlaylist.Count;
        EnsureBKMusic();
        PlayCurrentBKMusic();
    }

    private void EnsureBKMusic()
    {
        if (IsAlive(bkMusic))
        {
            return;
        }

        var host = new SceneObject(Runtime.World, "BKMusic");
        host.KeepAcrossScenes();
        bkMusic = host.AddComponent<AudioSource>();
    }

    private static void Keep(string key, bool on)
    {
        var preferences = Runtime.Preferences;
        preferences.SetInt(key, on ? 1 : 0);
        preferences.Save();
    }

    private static bool IsAlive(AudioSource? source) => source is { IsDestroyed: false };

    // A stored share that is not a number (a hand-edited file) counts as full volume.
    private static float Share(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    private void ApplySoundVolume()
    {
        foreach (var source in soundList)
        {
            source.volume = SoundVolume;
        }
    }

    // The two clip loads, through the bundle loader; a missing clip arrives as null.
    private static void LoadMusicClip(string name, Action<AudioClip?> callBack) =>
        ABResMgr.Instance.LoadResAsync(MusicBundle, name, callBack);

    private static void LoadSoundClip(string name, bool isSync, Action<AudioClip?> callBack) =>
        ABResMgr.Instance.LoadResAsync(SoundBundle, name, callBack, isSync);

    /// <summary>A sound to start, and the frame in which it was asked for.</summary>
    private readonly record struct StartingSound(string Name, AudioClip Clip, bool IsLoop, Action<AudioSource>? CallBack, long Frame);

    /// <summary>
    /// Sounds whose clips were at hand, started in the next frame where their loads would have ended: a routine
    /// on the bundle loader, like those loads, waiting on work that is done. Sounds asked for while it starts
    /// the frame's waits wait for the next one. Stopped with the loader's routines, it drops its sounds as their loads
    /// would have been dropped. It is started again on the same handle, so it costs no allocation.
    /// </summary>
    private sealed class StartingSounds(MusicMgr music) : IEnumerator, IDisposable
    {
        private static readonly BackgroundWork<object?> Waited = BackgroundWork<object?>.Done(null);

        private readonly List<StartingSound> waiting = [];
        private RoutineHandle? handle;
        private bool started;

        public object? Current => Waited;

        public void Add(StartingSound sound)
        {
            if (handle is not { IsRunning: true })
            {
                // Begun by this sound; a refused start (the loader gone) logs and plays nothing, as a load would.
                waiting.Clear();
                started = false;
                var loader = ABMgr.Instance;
                if (handle is null)
                {
                    handle = loader.StartRoutine(this);
                }
                else
                {
                    loader.RestartRoutine(handle, this);
                }

                if (!handle.IsRunning)
                {
                    return;
                }
            }

            waiting.Add(sound);
        }

        public bool MoveNext()
        {
            // The first step is the start itself: it only waits. Each later one starts the sounds asked for before
            // this frame, in the order they were asked for; those asked for in this frame wait for the next.
            if (!started)
            {
                started = true;
                return true;
            }

            var frame = Runtime.Clock.FrameCount;
            var due = 0;
            while (due < waiting.Count && waiting[due].Frame < frame)
            {
                due++;
            }

            for (var i = 0; i < due; i++)
            {
                // Each sound on its own, as each had its own load: one whose call-back fails costs the others nothing.
                var sound = waiting[i];
                try
                {
                    music.StartSound(sound.Name, sound.Clip, sound.IsLoop, sound.CallBack);
                }
                catch (Exception e)
                {
                    Log.Error($"音效 \"{sound.Name}\" 播放失败: {e.Message}", e);
                }
            }

            waiting.RemoveRange(0, due);
            return waiting.Count > 0;
        }

        public void Reset() => started = false;

        public void Dispose() => waiting.Clear();
    }
}
