namespace Maodie.Generators.Sound.Synth;

/// <summary>One-pole low pass: gentle 6 dB per octave smoothing, cheap enough for every voice.</summary>
internal struct OnePoleLowPass
{
    private double coefficient;
    private double state;

    public OnePoleLowPass(double cutoff, int rate)
    {
        coefficient = 0;
        state = 0;
        SetCutoff(cutoff, rate);
    }

    public void SetCutoff(double cutoff, int rate)
    {
        var fc = Math.Clamp(cutoff, 1, rate * 0.49);
        coefficient = 1 - Math.Exp(-2 * Math.PI * fc / rate);
    }

    public double Process(double x)
    {
        state += coefficient * (x - state);
        return state;
    }
}

/// <summary>One-pole high pass: takes away rumble and offset below the cutoff.</summary>
internal struct OnePoleHighPass
{
    private OnePoleLowPass low;

    public OnePoleHighPass(double cutoff, int rate)
    {
        low = new OnePoleLowPass(cutoff, rate);
    }

    public double Process(double x) => x - low.Process(x);
}

/// <summary>
/// State-variable filter in the trapezoidal form, stable at any cutoff; used as a band pass for
/// vowel-like formants and as a resonant low pass.
/// </summary>
internal struct StateVariableFilter
{
    private double a1;
    private double a2;
    private double a3;
    private double k;
    private double ic1;
    private double ic2;

    public StateVariableFilter(double cutoff, double q, int rate)
    {
        a1 = a2 = a3 = k = ic1 = ic2 = 0;
        Set(cutoff, q, rate);
    }

    public double Low { get; private set; }

    public double Band { get; private set; }

    public void Set(double cutoff, double q, int rate)
    {
        var g = Math.Tan(Math.PI * Math.Clamp(cutoff, 10, rate * 0.45) / rate);
        k = 1 / Math.Max(q, 0.1);
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(double x)
    {
        var v3 = x - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
    }
}
