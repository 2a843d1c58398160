using Maodie.Generators.Sound.Synth;

namespace Maodie.Generators.Sound.Effects;

/// <summary>Waveform of an effect voice: phase in [0, 1) and phase step per sample to a sample value.</summary>
internal delegate double Shape(double phase, double phaseStep);

/// <summary>
/// Building blocks of the sound effects. Times are in seconds from the start of the effect; pitch,
/// level and filter curves are functions of the time since the block began.
/// </summary>
internal static class EffectTools
{
    private const double Step = 1.0 / SoundBuffer.Rate;

    public static readonly Shape SineShape = (p, _) => Wave.Sine(p);
    public static readonly Shape TriangleShape = (p, _) => Wave.Triangle(p);
    public static readonly Shape SawShape = Wave.Saw;
    public static readonly Shape PulseShape = (p, dt) => Wave.Square(p, 0.25, dt);

    /// <summary>An oscillator whose pitch and level follow curves, optionally through a low pass.</summary>
    public static void Tone(SoundBuffer buffer, double at, double length, Shape shape, Func<double, double> frequency, Func<double, double> level, double gain = 1, double lowPass = 0)
    {
        var start = (int)Math.Round(at * SoundBuffer.Rate);
        var count = (int)Math.Round(length * SoundBuffer.Rate);
        var phasor = default(Phasor);
        var filter = new OnePoleLowPass(lowPass > 0 ? lowPass : SoundBuffer.Rate, SoundBuffer.Rate);
        for (var n = 0; n < count && !buffer.IsPastEnd(start + n); n++)
        {
            var t = n * Step;
            var f = frequency(t);
            var v = shape(phasor.Next(f, Step), f * Step);
            if (lowPass > 0)
            {
                v = filter.Process(v);
            }

            buffer.Add(start + n, v * level(t) * gain);
        }
    }

    /// <summary>Filtered noise: a band pass at a moving centre, or a low pass when <paramref name="q"/> is zero.</summary>
    public static void Noise(SoundBuffer buffer, double at, double length, uint seed, Func<double, double> cutoff, Func<double, double> level, double gain = 1, double q = 0)
    {
        var start = (int)Math.Round(at * SoundBuffer.Rate);
        var count = (int)Math.Round(length * SoundBuffer.Rate);
        var noise = new NoiseSource(seed);
        var filter = new StateVariableFilter(cutoff(0), q > 0 ? q : 0.7, SoundBuffer.Rate);
        for (var n = 0; n < count && !buffer.IsPastEnd(start + n); n++)
        {
            var t = n * Step;
            filter.Set(cutoff(t), q > 0 ? q : 0.7, SoundBuffer.Rate);
            filter.Process(noise.Next());
            var v = q > 0 ? filter.Band : filter.Low;
            buffer.Add(start + n, v * level(t) * gain);
        }
    }

    /// <summary>
    /// A voice-like sound: a buzzing source shaped by two moving resonances, the way a mouth shapes a
    /// vowel. <paramref name="vowel"/> gives the two resonance frequencies over time.
    /// </summary>
    public static void Voice(SoundBuffer buffer, double at, double length, Func<double, double> pitch, Func<double, (double First, double Second)> vowel, Func<double, double> level, double gain = 1)
    {
        var start = (int)Math.Round(at * SoundBuffer.Rate);
        var count = (int)Math.Round(length * SoundBuffer.Rate);
        var phasor = default(Phasor);
        var first = new StateVariableFilter(500, 5, SoundBuffer.Rate);
        var second = new StateVariableFilter(1500, 7, SoundBuffer.Rate);
        var warmth = new OnePoleLowPass(3500, SoundBuffer.Rate);
        for (var n = 0; n < count && !buffer.IsPastEnd(start + n); n++)
        {
            var t = n * Step;
            var f = pitch(t);
            var source = Wave.Saw(phasor.Next(f, Step), f * Step);
            var (f1, f2) = vowel(t);
            first.Set(f1, 5, SoundBuffer.Rate);
            second.Set(f2, 7, SoundBuffer.Rate);
            first.Process(source);
            second.Process(source);
            var v = warmth.Process(first.Band * 1.0 + second.Band * 0.6);
            buffer.Add(start + n, v * level(t) * gain);
        }
    }

    /// <summary>Quick rise, then an exponential fall at <paramref name="rate"/> per second.</summary>
    public static Func<double, double> Strike(double rate, double attack = 0.002) =>
        t => Math.Min(1, t / attack) * Math.Exp(-Math.Max(0, t - attack) * rate);

    /// <summary>Rise over <paramref name="attack"/>, hold, fall over <paramref name="release"/> to the end at <paramref name="length"/>.</summary>
    public static Func<double, double> Swell(double attack, double release, double length) =>
        t => Math.Clamp(Math.Min(t / attack, (length - t) / release), 0, 1);

    public static Func<double, double> Steady(double value) => _ => value;

    public static Func<double, double> Sweep(double from, double to, double over) => t => Pitch.Glide(from, to, t / over);

    /// <summary>A short bell-like note for jingles.</summary>
    public static void Chime(SoundBuffer buffer, double at, double note, double decay, double velocity)
    {
        var start = (int)Math.Round(at * SoundBuffer.Rate);
        Music.Voices.Bell(buffer, start, Pitch.Frequency(note), 0, velocity, decay, brightness: 1.2);
    }
}
