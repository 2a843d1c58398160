/*
 * Checks what SoundBuffer does with sound that runs past its end: a looping buffer wraps it to the
 * start, a one-shot buffer drops it. Each test writes through Add or straight into Samples, may
 * then run an Echo or a Reverb with Apply, and reads Samples back. Most pair an exact index with
 * the value that must arrive there; the reverb test compares loudness instead.
 */
using Maodie.Generators.Sound.Synth;

namespace Maodie.Generators.Sound.Tests;

/// <summary>How a looping buffer keeps its seam continuous: tails wrap to the start, effects see the loop as endless.</summary>
public class LoopBufferTests
{
    [Fact]
    public void A_note_tail_written_past_the_end_of_a_loop_sounds_at_its_start()
    {
        var loop = new SoundBuffer(100, loops: true);

        for (var i = 0; i < 20; i++)
        {
            // At i = 10 this adds 11 at position 100, one past the end, which must land on index
            // 0; i = 19 reaches position 109 and lands on 9.
            loop.Add(90 + i, 1 + i);
        }

        Assert.Equal(1, loop.Samples[90]);
        Assert.Equal(10, loop.Samples[99]);
        Assert.Equal(11, loop.Samples[0]);
        Assert.Equal(20, loop.Samples[9]);
    }

    [Fact]
    public void A_one_shot_buffer_drops_what_falls_outside_it()
    {
        var shot = new SoundBuffer(10, loops: false);

        shot.Add(-1, 5);
        shot.Add(10, 5);
        shot.Add(3, 2);

        Assert.Equal(2, shot.Samples.Sum());
        Assert.True(shot.IsPastEnd(10));
        Assert.False(shot.IsPastEnd(9));
    }

    [Fact]
    public void An_echo_of_a_sound_near_the_end_of_a_loop_comes_back_at_its_start()
    {
        var loop = new SoundBuffer(SoundBuffer.Rate, loops: true);
        loop.Samples[^10] = 1;

        loop.Apply(new Echo(0.1, 0.0, 0.5, toneCutoff: 11000));

        // The source sits 10 samples before the end, so its echo falls at Rate - 10 + delay, which
        // wraps to delay - 10.
        var delay = (int)Math.Round(0.1 * SoundBuffer.Rate);
        Assert.Equal(1, loop.Samples[^10]);
        Assert.Equal(0.5, loop.Samples[delay - 10], 6);
    }

    [Fact]
    public void The_same_echo_on_a_one_shot_buffer_does_not_wrap()
    {
        var shot = new SoundBuffer(SoundBuffer.Rate, loops: false);
        shot.Samples[^10] = 1;

        shot.Apply(new Echo(0.1, 0.0, 0.5));

        // The echo would fall past the end, so only the dry sample's 1 remains.
        Assert.Equal(1, shot.Samples.Sum(), 6);
    }

    [Fact]
    public void A_reverb_tail_across_the_seam_of_a_loop_is_continuous()
    {
        // A burst just before the end: the room's tail must carry on at the start, not begin from silence.
        var loop = new SoundBuffer(SoundBuffer.Rate, loops: true);
        var noise = new NoiseSource(5);
        for (var i = loop.Length - 3000; i < loop.Length - 2800; i++)
        {
            loop.Samples[i] = noise.Next();
        }

        loop.Apply(new Reverb(0.6, 0.5));

        // The burst stops 2800 samples before the end, so both 300-sample windows hold nothing but
        // reverb tail.
        var before = Rms(loop.Samples.AsSpan(loop.Length - 300, 300));
        var after = Rms(loop.Samples.AsSpan(0, 300));
        Assert.True(before > 0.001 && after > before * 0.5, $"tail after the seam {after} fell off against {before} before it");
    }

    [Fact]
    public void Buffers_of_different_lengths_are_not_mixed()
    {
        var a = new SoundBuffer(10, loops: true);

        Assert.Throws<ArgumentException>(() => a.MixIn(new SoundBuffer(11, loops: true), 1));
    }

    private static double Rms(ReadOnlySpan<double> s)
    {
        var sum = 0.0;
        foreach (var v in s)
        {
            sum += v * v;
        }

        return Math.Sqrt(sum / s.Length);
    }
}
