/*
 * Checks the melodies that Composer makes from a chord progression, a density and a seed, using
 * the plans in TrackList. The theories run for every track name and test harmony, bar lines,
 * overlaps and leaps. The facts check that a seed repeats its melody and that tracks differ from
 * one another.
 */
using Maodie.Generators.Sound.Music;

namespace Maodie.Generators.Sound.Tests;

public class ComposerTests
{
    public static TheoryData<string> TrackNames => [.. SoundGenerator.TrackNames];

    /// <summary>
    /// Single throws when a name has no plan or more than one, so a name that disagrees with the
    /// track list fails at once.
    /// </summary>
    private static SongPlan Plan(string name) => TrackList.All.Single(p => p.Name == name);

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void Main_beat_notes_are_tones_of_the_bar_s_chord(string name)
    {
        var plan = Plan(name);

        foreach (var progression in new[] { plan.Progression, plan.BridgeProgression })
        {
            var melody = Composer.Compose(progression, plan.Density, plan.Seed);
            // Only notes on every fourth step, or at least six steps long, must fit the chord;
            // short notes between beats may pass through other tones.
            foreach (var note in melody.Where(n => n.Step % 4 == 0 || n.Length >= 6))
            {
                // The division gives the bar and the remainder wraps it over four chords, so bar
                // 5, counted from 0, uses chord 1.
                var chord = progression[note.Step / Composer.StepsPerBar % 4];
                Assert.True(Composer.ChordTones(chord).Contains(note.Degree), $"{note} over chord {chord}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void Melodies_fill_eight_bars_in_order_without_overlaps_or_wide_leaps(string name)
    {
        var plan = Plan(name);

        var melody = Composer.Compose(plan.Progression, plan.Density, plan.Seed);

        Assert.NotEmpty(melody);
        for (var i = 0; i < melody.Count; i++)
        {
            var n = melody[i];
            Assert.True(n.Length > 0);
            // Compares the bar of the first step with that of the last step sounded. The minus one
            // lets a note end exactly on the bar line.
            Assert.True(n.Step / Composer.StepsPerBar == (n.Step + n.Length - 1) / Composer.StepsPerBar, "a note runs over its bar line");
            if (i > 0)
            {
                Assert.True(melody[i - 1].Step + melody[i - 1].Length <= n.Step, "notes overlap");
                Assert.InRange(Math.Abs(n.Degree - melody[i - 1].Degree), 0, 7);
            }
        }

        Assert.True(melody[^1].Step + melody[^1].Length <= 8 * Composer.StepsPerBar);
    }

    [Fact]
    public void The_same_seed_composes_the_same_melody_and_another_seed_a_different_one()
    {
        int[] progression = [0, 5, 3, 4];

        var a = Composer.Compose(progression, Density.Normal, 7);
        var b = Composer.Compose(progression, Density.Normal, 7);
        var c = Composer.Compose(progression, Density.Normal, 8);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Every_track_has_its_own_key_or_tempo()
    {
        // The remainder by 12 drops the octave, so two tracks with the same scale and tempo cannot
        // pass by being octaves apart.
        var identities = TrackList.All.Select(p => (p.Root % 12, p.Scale, p.Tempo)).ToArray();

        Assert.Equal(identities.Length, identities.Distinct().Count());
        Assert.Equal(identities.Length, TrackList.All.Select(p => p.Seed).Distinct().Count());
    }
}
