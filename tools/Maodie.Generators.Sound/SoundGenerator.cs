using Maodie.Engine.Audio;
using Maodie.Engine.Storage;
using Maodie.Generators.Sound.Effects;
using Maodie.Generators.Sound.Music;
using Maodie.Generators.Sound.Synth;

namespace Maodie.Generators.Sound;

/// <summary>
/// Makes every sound effect and music track of the game from scratch. The output depends on nothing
/// but this code: two runs write the same bytes.
/// </summary>
public static class SoundGenerator
{
    public const int SampleRate = SoundBuffer.Rate;

    /// <summary>Names of the files in the "sound" folder, without the ".wav" ending.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = EffectList.All.Select(e => e.Name).ToArray();

    /// <summary>Names of the files in the "music" folder, without the ".wav" ending.</summary>
    public static IReadOnlyList<string> TrackNames { get; } = TrackList.All.Select(t => t.Name).ToArray();

    /// <summary>The eight play-list tracks, in play order.</summary>
    public static IReadOnlyList<string> PlaylistNames { get; } = TrackList.Playlist.Select(t => t.Name).ToArray();

    /// <summary>Writes <c>sound/&lt;name&gt;.wav</c> for every effect and <c>music/&lt;name&gt;.wav</c> for every track.</summary>
    public static void Generate(string outFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(outFolder);
        var soundFolder = Path.Combine(outFolder, "sound");
        var musicFolder = Path.Combine(outFolder, "music");
        Directory.CreateDirectory(soundFolder);
        Directory.CreateDirectory(musicFolder);

        // Every file is independent of the others, so they are rendered side by side; the bytes do
        // not depend on the order.
        var jobs = EffectNames.Select(n => (Folder: soundFolder, Name: n, Render: (Func<short[]>)(() => RenderEffect(n))))
            .Concat(TrackNames.Select(n => (Folder: musicFolder, Name: n, Render: (Func<short[]>)(() => RenderTrack(n)))))
            .ToArray();
        Parallel.ForEach(jobs, job =>
        {
            var bytes = WavDecoder.Encode(job.Render(), channels: 1, SampleRate);
            SafeFile.Write(Path.Combine(job.Folder, job.Name + ".wav"), bytes);
        });
    }

    /// <summary>The samples of one sound effect.</summary>
    public static short[] RenderEffect(string name)
    {
        var recipe = EffectList.All.FirstOrDefault(e => e.Name == name)
            ?? throw new ArgumentException($"There is no sound effect named '{name}'.", nameof(name));
        var buffer = SoundBuffer.ForSeconds(recipe.Seconds);
        recipe.Draw(buffer);
        return Mastering.Finish(buffer, recipe.Drive);
    }

    /// <summary>The samples of one music track; played in a loop, its last sample leads into its first.</summary>
    public static short[] RenderTrack(string name)
    {
        var plan = TrackList.All.FirstOrDefault(t => t.Name == name)
            ?? throw new ArgumentException($"There is no music track named '{name}'.", nameof(name));
        return Sequencer.Render(plan);
    }
}
