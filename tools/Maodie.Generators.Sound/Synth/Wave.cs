namespace Maodie.Generators.Sound.Synth;

/// <summary>
/// Periodic waveforms as functions of a phase in [0, 1). The square and the saw carry a band-limiting
/// correction at their jumps, so high notes do not fold back into harsh inharmonic tones at 22,050 Hz.
/// </summary>
internal static class Wave
{
    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    /// <summary>Starts at zero and rises, like the sine, so a note begins without a step.</summary>
    public static double Triangle(double phase)
    {
        var p = phase + 0.25;
        p -= Math.Floor(p);
        return 1 - 4 * Math.Abs(p - 0.5);
    }

    /// <param name="phaseStep">Phase advance per sample (frequency / rate), the width of the correction.</param>
    public static double Saw(double phase, double phaseStep) => 2 * phase - 1 - PolyBlep(phase, phaseStep);

    /// <param name="duty">Share of the period spent high, 0.5 for an even square.</param>
    public static double Square(double phase, double duty, double phaseStep)
    {
        var value = phase < duty ? 1.0 : -1.0;
        value += PolyBlep(phase, phaseStep);
        var falling = phase - duty;
        falling -= Math.Floor(falling);
        value -= PolyBlep(falling, phaseStep);
        // Centre the wave: an uneven duty would otherwise carry a constant offset.
        return value - (2 * duty - 1);
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}

/// <summary>A running phase for one oscillator; the frequency may change every sample (sweeps, vibrato).</summary>
internal struct Phasor
{
    public double Phase;

    /// <summary>Returns the current phase and moves on by one sample at <paramref name="frequency"/>.</summary>
    public double Next(double frequency, double step)
    {
        var current = Phase;
        Phase += frequency * step;
        Phase -= Math.Floor(Phase);
        return current;
    }
}
