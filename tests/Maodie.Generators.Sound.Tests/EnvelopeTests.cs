/*
 * Checks the level curve of an envelope, both while a note is held and when it is released at
 * different points.
 */
using Maodie.Generators.Sound.Synth;

namespace Maodie.Generators.Sound.Tests;

public class EnvelopeTests
{
    /// <summary>
    /// With the shape below, the first two gates end in the attack, 0.05 in the decay and the last
    /// two in the sustain.
    /// </summary>
    public static TheoryData<double> Gates => [0.001, 0.004, 0.05, 0.3, 2.0];

    private static readonly Envelope Shape = new(Attack: 0.01, Decay: 0.1, Sustain: 0.6, Release: 0.08);

    [Theory]
    [MemberData(nameof(Gates))]
    public void Releasing_a_note_never_jumps_whatever_its_length(double gate)
    {
        // Cut short in its attack or held long, the note falls from the level it has reached.
        const double dt = 1.0 / SoundBuffer.Rate;
        var previous = 0.0;
        for (var t = 0.0; t < Shape.Length(gate) + 0.01; t += dt)
        {
            var level = Shape.Level(t, gate);
            // The attack is the steepest part, rising 1 in 0.01 s, so one sample of it bounds
            // every step; a release from full level falls only 12.5 per second.
            Assert.InRange(Math.Abs(level - previous), 0, dt / Shape.Attack + 1e-9);
            previous = level;
        }

        Assert.Equal(0, Shape.Level(Shape.Length(gate), gate), 9);
    }

    /// <summary>
    /// The decay ends at 0.01 + 0.1 = 0.11 s, where the level reaches 0.6 and stays.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.005, 0.5)]
    [InlineData(0.01, 1.0)]
    [InlineData(0.11, 0.6)]
    [InlineData(0.5, 0.6)]
    public void Held_level_follows_attack_decay_and_sustain(double t, double expected)
    {
        Assert.Equal(expected, Shape.Level(t, gate: 1.0), 6);
    }
}
