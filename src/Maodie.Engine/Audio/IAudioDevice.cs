namespace Maodie.Engine.Audio;

/// <summary>
/// What the host's sound output offers audio sources. The play position and the playing state are kept
/// by <see cref="AudioSource"/> itself, so a device only has to make the sound heard.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A voice that plays <paramref name="clip"/>; one per audio source and clip.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One clip made ready to sound on a device. All calls come from the main thread.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from its beginning.</summary>
    void Play();

    void Pause();

    void Resume();

    void Stop();

    /// <summary>0 to 1; 0 also stands for muted.</summary>
    void SetVolume(float volume);
}

/// <summary>The device of hosts without sound output: every voice is silent.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    private SilentAudioDevice()
    {
    }

    public IAudioVoice CreateVoice(AudioClip clip) => SilentVoice.Instance;

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Play()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void Dispose()
        {
        }
    }
}
