namespace Maodie.Generators.Sound.Tests;

/// <summary>The files of one generator run: names, format, lengths and levels.</summary>
[Collection(GeneratedCollection.Name)]
public class GeneratedFilesTests(GeneratedFolder folder)
{
    /// <summary>Sound effects the battle code plays by name.</summary>
    public static TheoryData<string> GameSoundNames => ["boom", "冰", "man", "水母", "Dovani", "biu", "鸡", "向日葵", "你干嘛", "召唤太阳"];

    /// <summary>Interface and reward effects.</summary>
    public static TheoryData<string> InterfaceSoundNames =>
        ["hit", "punch", "throw", "explosion", "meow", "click", "chest_open", "coin", "swab", "win", "lose", "upgrade"];

    public static TheoryData<string> AllSoundNames => [.. SoundGenerator.EffectNames];

    public static TheoryData<string> AllTrackNames => [.. SoundGenerator.TrackNames];

    private static readonly double PeakLevel = 32767 * Math.Pow(10, -1 / 20.0);

    [Theory]
    [MemberData(nameof(GameSoundNames))]
    [MemberData(nameof(InterfaceSoundNames))]
    public void Every_named_sound_effect_is_written(string name)
    {
        Assert.True(File.Exists(folder.SoundPath(name)), $"sound/{name}.wav missing");
    }

    [Theory]
    [InlineData("冰")]
    [InlineData("多分风")]
    public void The_menu_and_battle_tracks_are_written(string name)
    {
        Assert.True(File.Exists(folder.MusicPath(name)), $"music/{name}.wav missing");
    }

    [Fact]
    public void The_play_list_has_eight_distinct_tracks_each_written()
    {
        var names = SoundGenerator.PlaylistNames;

        Assert.Equal(8, names.Count);
        Assert.Equal(8, names.Distinct().Count());
        Assert.All(names, n => Assert.True(File.Exists(folder.MusicPath(n)), $"music/{n}.wav missing"));
        Assert.DoesNotContain("冰", names);
        Assert.DoesNotContain("多分风", names);
    }

    [Fact]
    public void Nothing_but_the_listed_names_is_written()
    {
        static string[] Files(string dir) => Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray()!;

        Assert.Equal(SoundGenerator.EffectNames.Select(n => n + ".wav").Order(), Files(Path.Combine(folder.Root, "sound")));
        Assert.Equal(SoundGenerator.TrackNames.Select(n => n + ".wav").Order(), Files(Path.Combine(folder.Root, "music")));
    }

    [Theory]
    [MemberData(nameof(AllSoundNames))]
    public void Effects_are_short_16_bit_mono_at_22050_hz(string name)
    {
        var wav = folder.Sound(name);

        AssertFormat(wav);
        Assert.InRange(wav.Seconds, 0.1, 1.5);
    }

    [Theory]
    [MemberData(nameof(AllTrackNames))]
    public void Tracks_last_half_a_minute_to_a_minute_as_16_bit_mono_at_22050_hz(string name)
    {
        var wav = folder.Music(name);

        AssertFormat(wav);
        Assert.InRange(wav.Seconds, 30, 60);
    }

    [Theory]
    [MemberData(nameof(AllSoundNames))]
    public void Effects_peak_near_minus_one_dbfs_without_clipping(string name)
    {
        var s = folder.Sound(name).Samples;

        // Peak at −1 dBFS, unless a steady, dense sound was turned down to the loudness ceiling of −9 dBFS.
        var rmsDb = RmsDb(s);
        if (rmsDb < -9.2)
        {
            AssertLevels(s);
        }
        else
        {
            Assert.InRange(rmsDb, -9.2, -8.8);
            Assert.InRange(s.Max(v => Math.Abs((int)v)), 0, PeakLevel + 1);
        }

        // A one-shot sound starts and ends at silence, so cutting it in or off never clicks.
        Assert.InRange(Math.Abs((int)s[0]), 0, 30);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 30);
    }

    [Theory]
    [MemberData(nameof(AllTrackNames))]
    public void Tracks_peak_at_minus_one_dbfs_without_clipping_and_are_not_faint(string name)
    {
        var s = folder.Music(name).Samples;

        AssertLevels(s);
        Assert.InRange(RmsDb(s), -24, -8);
    }

    [Theory]
    [MemberData(nameof(AllTrackNames))]
    public void Track_end_joins_its_start_without_a_click(string name)
    {
        var s = folder.Music(name).Samples;
        var steps = new int[s.Length - 1];
        var bends = new int[s.Length - 2];
        for (var i = 0; i < bends.Length; i++)
        {
            steps[i] = Math.Abs(s[i + 1] - s[i]);
            bends[i] = Math.Abs(s[i + 2] - 2 * s[i + 1] + s[i]);
        }

        steps[^1] = Math.Abs(s[^1] - s[^2]);
        Array.Sort(steps);
        Array.Sort(bends);

        // The first sample must carry on the way the last two were heading, as closely as the music
        // does from one sample to the next; a track whose start ignores its end (tails cut off,
        // a restart from silence) misses that prediction by the size of the wave itself.
        var step = Math.Abs(s[0] - s[^1]);
        var bend = Math.Abs(s[0] - 2 * s[^1] + s[^2]);
        Assert.True(step <= steps[(int)(steps.Length * 0.99)], $"step {step} at the join");
        Assert.True(bend <= bends[(int)(bends.Length * 0.95)], $"bend {bend} at the join");
    }

    [Fact]
    public void Tracks_differ_in_length_from_one_another()
    {
        // Distinct tempos and lengths: no track is a copy of another under a second name.
        var lengths = SoundGenerator.TrackNames.Select(n => folder.Music(n).Samples.Length).ToArray();

        Assert.Equal(lengths.Length, lengths.Distinct().Count());
    }

    private static void AssertFormat(WavContent wav)
    {
        Assert.Equal(1, wav.Channels);
        Assert.Equal(22050, wav.SampleRate);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.Equal(44100, wav.ByteRate);
        Assert.Equal(2, wav.BlockAlign);
    }

    /// <summary>Peak at −1 dBFS (within rounding) and no sample at full scale.</summary>
    private static void AssertLevels(short[] s)
    {
        var peak = s.Max(v => Math.Abs((int)v));
        Assert.DoesNotContain(s, v => v is short.MinValue or short.MaxValue);
        Assert.InRange(peak, PeakLevel - 1, PeakLevel + 1);
    }

    private static double RmsDb(short[] s) => 20 * Math.Log10(Math.Sqrt(s.Average(v => (double)v * v)) / 32768);
}
