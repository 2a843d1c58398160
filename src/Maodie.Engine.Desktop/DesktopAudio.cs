/*
 * Hands out voices for audio clips through raylib. CreateVoice looks up or loads the clip's sound,
 * wraps an alias of it in a Voice and records that voice in a list. A voice passes its calls to
 * raylib only while neither it nor the device has been disposed; after that they do nothing.
 * Disposing the device releases the voices first, then the sounds they were made from.
 */
using Maodie.Engine.Audio;
using Maodie.Engine.Diagnostics;
using Raylib_cs;

namespace Maodie.Engine.Desktop;

/// <summary>
/// The sound device of the desktop: each clip is made into one sound the first time it is played,
/// and every voice is an alias of it, so several sources can play the same clip at once.
/// </summary>
internal sealed class DesktopAudio : IAudioDevice, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two clip objects with equal content still get a sound each.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = [];

    public bool IsOpen { get; private set; } = true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!IsOpen || !TryGetSound(clip, out var sound))
        {
            // Callers get a working voice object even when the device is closed or the clip cannot
            // be loaded.
            return SilentAudioDevice.Instance.CreateVoice(clip);
        }

        var voice = new Voice(this, Raylib.LoadSoundAlias(sound));
        voices.Add(voice);
        return voice;
    }

    /// <summary>Frees every voice and sound; the audio device must still be open.</summary>
    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        // Iterates over a copy, because each voice removes itself from the list as it is disposed.
        foreach (var voice in voices.ToArray())
        {
            voice.Dispose();
        }

        // Sounds go after the voices, since an alias shares its sound's sample data.
        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        sounds.Clear();
        // Cleared last: voices disposed above skip unloading their alias once this is false.
        IsOpen = false;
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound))
        {
            return true;
        }

        var wave = Raylib.LoadWaveFromMemory(".wav", clip.EncodedWav ?? WavDecoder.Encode(clip));
        // A clip that fails is not stored, so the next request for it tries to load it again.
        if (wave.SampleCount == 0)
        {
            Raylib.UnloadWave(wave);
            Log.Warning($"Sound \"{clip.Name}\" cannot be played by the sound device; it stays silent.");
            return false;
        }

        sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go.
        Raylib.UnloadWave(wave);
        sounds.Add(clip, sound);
        return true;
    }

    private sealed class Voice(DesktopAudio device, Sound alias) : IAudioVoice
    {
        private bool disposed;

        private bool Usable => !disposed && device.IsOpen;

        public void Play()
        {
            if (Usable)
            {
                Raylib.PlaySound(alias);
            }
        }

        public void Pause()
        {
            if (Usable)
            {
                Raylib.PauseSound(alias);
            }
        }

        public void Resume()
        {
            if (Usable)
            {
                Raylib.ResumeSound(alias);
            }
        }

        public void Stop()
        {
            if (Usable)
            {
                Raylib.StopSound(alias);
            }
        }

        public void SetVolume(float volume)
        {
            if (Usable)
            {
                Raylib.SetSoundVolume(alias, volume);
            }
        }

        public void Dispose()
        {
            if (!Usable)
            {
                disposed = true;
                return;
            }

            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            disposed = true;
            device.voices.Remove(this);
        }
    }
}
