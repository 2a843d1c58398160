namespace Maodie.Generators.Sound.Synth;

/// <summary>
/// Attack, decay, sustain and release of a note. The gate is how long the note is held; the release
/// runs after it, from whatever level the note had reached, so a short note never jumps to silence.
/// </summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Length of the sound for a note held for <paramref name="gate"/> seconds.</summary>
    public double Length(double gate) => Math.Max(gate, 0) + Release;

    public double Level(double t, double gate)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < gate)
        {
            return Held(t);
        }

        var since = t - gate;
        if (since >= Release)
        {
            return 0;
        }

        // Linear fall from the level at the gate's end; with a zero release the note simply stops.
        return Held(gate) * (1 - since / Release);
    }

    private double Held(double t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        var d = t - Attack;
        if (Decay <= 0)
        {
            return Sustain;
        }

        // Exponential-looking decay that still reaches the sustain level after Decay seconds.
        if (d >= Decay)
        {
            return Sustain;
        }

        var x = 1 - d / Decay;
        return Sustain + (1 - Sustain) * x * x;
    }
}
