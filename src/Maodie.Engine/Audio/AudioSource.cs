using Maodie.Engine.Loop;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Audio;

/// <summary>
/// Plays one clip at a time on the host's sound device. The play position moves with real time (a
/// paused game does not hold the sound back); a clip that is not looped stops once its length has
/// passed. Switching the source off stops it. <see cref="Play"/> on a paused source resumes it where it
/// was paused; on any other source it starts the clip from its beginning.
/// </summary>
public sealed class AudioSource : Component, IFrameUpdate
{
    private AudioClip? currentClip;
    private IAudioVoice? voice;
    private float currentVolume = 1f;
    private bool muted;
    private bool playing;
    private bool paused;
    private float position;

    /// <summary>The clip to play; a different clip stops the source.</summary>
    public AudioClip? clip
    {
        get => currentClip;
        set
        {
            if (value == currentClip)
            {
                return;
            }

            Stop();
            voice?.Dispose();
            voice = null;
            currentClip = value;
        }
    }

    /// <summary>Whether the clip starts again from its beginning when it ends.</summary>
    public bool loop { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => currentVolume;
        set
        {
            currentVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(HeardVolume);
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => muted;
        set
        {
            muted = value;
            voice?.SetVolume(HeardVolume);
        }
    }

    public bool isPlaying => playing;

    /// <summary>True between <see cref="Pause"/> and the next play, resume or stop.</summary>
    public bool isPaused => paused;

    /// <summary>Play position in seconds from the clip's beginning.</summary>
    public float time
    {
        get => position;
        set => position = currentClip is null || float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, currentClip.Length);
    }

    private float HeardVolume => muted ? 0f : currentVolume;

    /// <summary>Plays the clip; nothing happens without a clip or while the source is switched off.</summary>
    public void Play()
    {
        if (paused)
        {
            UnPause();
            return;
        }

        if (currentClip is null || !IsActiveAndEnabled || currentClip.Length <= 0f)
        {
            return;
        }

        voice ??= World.Audio.CreateVoice(currentClip);
        voice.SetVolume(HeardVolume);
        voice.Play();
        playing = true;
        position = 0f;
    }

    public void Pause()
    {
        if (!playing)
        {
            return;
        }

        playing = false;
        paused = true;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (!paused)
        {
            return;
        }

        paused = false;
        playing = true;
        voice?.Resume();
    }

    public void Stop()
    {
        if (playing || paused)
        {
            voice?.Stop();
        }

        playing = false;
        paused = false;
        position = 0f;
    }

    void IFrameUpdate.Update()
    {
        if (!playing || currentClip is null)
        {
            return;
        }

        position += World.Clock.UnscaledDeltaTime;
        var length = currentClip.Length;
        if (!GameClock.HasElapsed(position, length))
        {
            return;
        }

        if (loop)
        {
            // A play position a hair short of the end counts as the end: the next play-through starts at 0.
            position = position > length ? position % length : 0f;
            voice?.Play();
        }
        else
        {
            Stop();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }
}
