namespace Maodie.Generators.Sound.Synth;

/// <summary>
/// A mono mix buffer. A looping buffer is circular: whatever is written past its end (note tails,
/// echoes) lands at its start, exactly where it would sound when the track repeats, so the join of
/// the end and the start carries no step.
/// </summary>
internal sealed class SoundBuffer
{
    public const int Rate = 22050;

    public SoundBuffer(int length, bool loops)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Samples = new double[length];
        Loops = loops;
    }

    public static SoundBuffer ForSeconds(double seconds) => new(Math.Max(1, (int)Math.Round(seconds * Rate)), loops: false);

    public double[] Samples { get; }

    public bool Loops { get; }

    public int Length => Samples.Length;

    /// <summary>Adds to one sample; outside a one-shot buffer the value is dropped.</summary>
    public void Add(int index, double value)
    {
        if (Loops)
        {
            index %= Samples.Length;
            if (index < 0)
            {
                index += Samples.Length;
            }
        }
        else if ((uint)index >= (uint)Samples.Length)
        {
            return;
        }

        Samples[index] += value;
    }

    /// <summary>True when a one-shot write at <paramref name="index"/> would be dropped (a voice can stop early).</summary>
    public bool IsPastEnd(int index) => !Loops && index >= Samples.Length;

    public void MixIn(SoundBuffer other, double gain)
    {
        if (other.Length != Length)
        {
            throw new ArgumentException("Buffers of different lengths cannot be mixed.", nameof(other));
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] += other.Samples[i] * gain;
        }
    }

    /// <summary>
    /// Runs a stateful processor over the buffer. On a looping buffer it runs over the loop twice and
    /// keeps the second pass, so the processor's state at the start is the state the end leaves it in.
    /// </summary>
    public void Apply(ISampleProcessor processor)
    {
        if (Loops)
        {
            for (var i = 0; i < Samples.Length; i++)
            {
                processor.Process(Samples[i]);
            }
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = processor.Process(Samples[i]);
        }
    }
}

/// <summary>A sample-by-sample effect with its own memory (filter, echo, reverb).</summary>
internal interface ISampleProcessor
{
    double Process(double x);
}
