/*
 * Synthesises notes sample by sample and adds them to a buffer, so overlapping notes sum. Play
 * turns the note number into a frequency and hands over to one method per kind of sound; Sequencer
 * supplies the sample position, the gate in seconds, the velocity and a seed. The pitched voices
 * mostly shape oscillators with an envelope, while the drums use fixed lengths and exponential
 * decays. Bell and Marimba share the Partial oscillator, and Samples converts durations into loop
 * counts.
 */
using Maodie.Generators.Sound.Synth;

namespace Maodie.Generators.Sound.Music;

/// <summary>
/// Renders one note of an instrument into a buffer. Each voice has its own filter state and noise,
/// so notes never depend on one another and the order of rendering does not change the result.
/// </summary>
internal static class Voices
{
    /// <summary>
    /// Seconds per sample; a frequency multiplied by it is the part of a cycle covered in one
    /// sample.
    /// </summary>
    private const double Step = 1.0 / SoundBuffer.Rate;

    /// <summary>
    /// Velocity scales the output, and in Pluck also the brightness. Gate is ignored by the marimba
    /// and the drums, and seed matters only to voices that contain noise.
    /// </summary>
    public static void Play(Instrument instrument, SoundBuffer buffer, int start, double note, double gate, double velocity, uint seed)
    {
        var freq = Pitch.Frequency(note);
        switch (instrument)
        {
            // Writes nothing, so a plan can leave a part out by giving it this instrument.
            case Instrument.None:
                break;
            case Instrument.MusicBox:
                Bell(buffer, start, freq, gate, velocity, decay: 1.4, brightness: 1.0);
                break;
            case Instrument.Marimba:
                Marimba(buffer, start, freq, velocity);
                break;
            case Instrument.Pluck:
                Pluck(buffer, start, freq, gate, velocity, seed);
                break;
            case Instrument.SquareLead:
                // The two square leads are one voice and differ only in pulse width, a quarter
                // against an eighth of the cycle.
                SquareLead(buffer, start, freq, gate, velocity, duty: 0.25);
                break;
            case Instrument.ThinSquareLead:
                SquareLead(buffer, start, freq, gate, velocity, duty: 0.125);
                break;
            case Instrument.Flute:
                Flute(buffer, start, freq, gate, velocity, seed);
                break;
            case Instrument.SoftTriangle:
                SoftTriangle(buffer, start, freq, gate, velocity);
                break;
            case Instrument.SineBass:
                SineBass(buffer, start, freq, gate, velocity);
                break;
            case Instrument.SquareBass:
                FilteredBass(buffer, start, freq, gate, velocity, square: true);
                break;
            case Instrument.SawBass:
                FilteredBass(buffer, start, freq, gate, velocity, square: false);
                break;
            case Instrument.WarmPad:
                Pad(buffer, start, freq, gate, velocity);
                break;
            case Instrument.Kick:
                Kick(buffer, start, velocity);
                break;
            case Instrument.Snare:
                Snare(buffer, start, velocity, seed);
                break;
            case Instrument.Clap:
                Clap(buffer, start, velocity, seed);
                break;
            case Instrument.HatClosed:
                // Open and closed hats differ only in this decay time. Hat renders four times as
                // long, so 0.14 seconds here and 0.88 for the open one.
                Hat(buffer, start, velocity, 0.035, seed);
                break;
            case Instrument.HatOpen:
                Hat(buffer, start, velocity, 0.22, seed);
                break;
            case Instrument.Shaker:
                Shaker(buffer, start, velocity, seed);
                break;
            case Instrument.Rim:
                Rim(buffer, start, velocity);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(instrument), instrument, null);
        }
    }

    /// <summary>Struck metal: a few partials, the upper ones dying away first.</summary>
    public static void Bell(SoundBuffer buffer, int start, double freq, double gate, double velocity, double decay, double brightness)
    {
        // A bell rings out even if its note is short: with a gate of 0.3 and a decay of 1.4 it is
        // held for 1.4 seconds. The extra 0.1 leaves room for the release.
        var length = Samples(Math.Max(gate, decay) + 0.1);
        var held = Math.Max(gate, decay);
        var release = new Envelope(0.002, 0, 1, 0.08);
        // Arguments are frequency, level, speed and decay. After 1.4 seconds the music box's
        // fundamental is down to about 5 % and its second partial, 1.8 times as fast, to about 0.5
        // % of its starting level. The factor 4.16 is deliberately not a whole multiple, which
        // gives the metallic colour.
        Span<Partial> partials =
        [
            new(freq, 1, 1, decay),
            new(freq * 2, 0.32 * brightness, 1.8, decay),
            new(freq * 3, 0.12 * brightness, 3.2, decay),
            new(freq * 4.16, 0.07 * brightness, 5, decay),
        ];
        for (var n = 0; n < length; n++)
        {
            var v = 0.0;
            // Indexing the span advances each partial in place. Partial is a mutable struct, so
            // calling Next on a copy would leave the stored one standing still.
            for (var k = 0; k < partials.Length; k++)
            {
                v += partials[k].Next();
            }

            buffer.Add(start + n, v * release.Level(n * Step, held) * velocity);
        }
    }

    private static void Marimba(SoundBuffer buffer, int start, double freq, double velocity)
    {
        var length = Samples(0.7);
        // A decay of zero makes the constructor set Fall to 1, and the initialiser then replaces
        // it. The body falls as exp(-6t), to about 1.5 % at the 0.7 second cut, while the overtone
        // is down to 5 % after 0.1 seconds.
        var body = new Partial(freq, 1, 0, 0) { Fall = Math.Exp(-6 * Step) };
        var overtone = new Partial(4 * freq, 0.25, 0, 0) { Fall = Math.Exp(-30 * Step) };
        for (var n = 0; n < length; n++)
        {
            var attack = Math.Min(1, n * Step / 0.002);
            buffer.Add(start + n, (body.Next() + overtone.Next()) * attack * velocity);
        }
    }

    /// <summary>
    /// A decaying sine partial run by rotating a phasor and scaling it each sample, instead of calling
    /// the sine and exponential functions: bells and marimbas are the most frequent notes by far.
    /// Partials above the highest frequency the rate can carry are silent.
    /// </summary>
    private struct Partial
    {
        /// <summary>
        /// Cosine and sine of the angle turned per sample; fixed for the note, so the costly
        /// functions run only once.
        /// </summary>
        private readonly double cos;
        private readonly double sin;
        private double re;
        private double im;

        /// <param name="speed">How many times faster than the fundamental this partial dies away.</param>
        /// <param name="decay">Time the fundamental takes to fall to about 5 %; zero leaves <see cref="Fall"/> to the caller.</param>
        public Partial(double frequency, double level, double speed, double decay)
        {
            var w = 2 * Math.PI * frequency * Step;
            cos = Math.Cos(w);
            sin = Math.Sin(w);
            // With both coordinates at zero, rotation and scaling can never produce anything else,
            // which is how a partial too high for the sample rate stays silent.
            re = frequency < SoundBuffer.Rate * 0.45 ? level : 0;
            im = 0;
            // The loss for one sample. At speed 1 the product over decay seconds is exp(-3), about
            // 0.05.
            Fall = decay > 0 ? Math.Exp(-speed * 3 / decay * Step) : 1;
        }

        /// <summary>
        /// Factor applied per sample: 1 holds the level and smaller values make it die away.
        /// </summary>
        public double Fall { get; init; }

        /// <summary>Current value, then one sample on.</summary>
        public double Next()
        {
            // Reads the value before turning, so the first sample is 0 and the sine starts without
            // a jump. The new real part waits in nextRe because the imaginary part still needs the
            // old one.
            var value = im;
            var nextRe = (re * cos - im * sin) * Fall;
            im = (re * sin + im * cos) * Fall;
            re = nextRe;
            return value;
        }
    }

    /// <summary>A plucked string from a short noise burst fed through a damped delay line.</summary>
    private static void Pluck(SoundBuffer buffer, int start, double freq, double gate, double velocity, uint seed)
    {
        // Averaging two neighbours delays the loop by another half sample, hence the -0.5. At
        // least two cells are needed for the average to have two different neighbours.
        var period = Math.Max(2, (int)Math.Round(SoundBuffer.Rate / freq - 0.5));
        var line = new double[period];
        var noise = new NoiseSource(seed);
        // A harder pluck is brighter as well as louder: velocity 0.5 puts the cut-off at 3250 Hz.
        var smooth = new OnePoleLowPass(1500 + 3500 * velocity, SoundBuffer.Rate);
        for (var i = 0; i < period; i++)
        {
            line[i] = smooth.Process(noise.Next());
        }

        // The string rings on after the gate and lasts at least 1.15 seconds, so the 0.12 second
        // fade always fits.
        var ring = Math.Max(gate, 0.25) + 0.9;
        var length = Samples(ring);
        var fade = Samples(0.12);
        // Applied once per trip round the line. High notes have a shorter line, make more trips
        // per second and so die away sooner.
        var damping = 0.996;
        // The noise burst may have a constant offset, which averaging does not remove; this takes
        // it out of the output.
        var dcBlock = new OnePoleHighPass(30, SoundBuffer.Rate);
        var p = 0;
        for (var n = 0; n < length; n++)
        {
            var next = (p + 1) % period;
            // The cell is read for output before its average with the next one overwrites it, so
            // the first period heard is the raw burst.
            var y = line[p];
            line[p] = damping * 0.5 * (line[p] + line[next]);
            p = next;
            // Falls in a straight line over the last samples, since the string may still be
            // sounding when the loop ends.
            var level = n > length - fade ? (double)(length - n) / fade : 1;
            var attack = Math.Min(1, n / 20.0);
            buffer.Add(start + n, dcBlock.Process(y) * level * attack * velocity * 1.4);
        }
    }

    private static void SquareLead(SoundBuffer buffer, int start, double freq, double gate, double velocity, double duty)
    {
        var env = new Envelope(0.008, 0.12, 0.65, 0.09);
        var length = Samples(env.Length(gate));
        var phasor = default(Phasor);
        var tone = new OnePoleLowPass(3200, SoundBuffer.Rate);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            // Vibrato fades in after the note has settled, as a player would add it.
            var depth = Math.Clamp((t - 0.18) / 0.2, 0, 1) * 0.005;
            // Vibrato starts at 0.18 seconds and is complete at 0.38, when a 440 Hz note sways by
            // 2.2 Hz each way. Shorter notes stay steady.
            var f = freq * (1 + depth * Math.Sin(2 * Math.PI * 5.5 * t));
            var v = Wave.Square(phasor.Next(f, Step), duty, f * Step);
            buffer.Add(start + n, tone.Process(v) * env.Level(t, gate) * velocity * 0.55);
        }
    }

    private static void Flute(SoundBuffer buffer, int start, double freq, double gate, double velocity, uint seed)
    {
        var env = new Envelope(0.05, 0.1, 0.85, 0.12);
        var length = Samples(env.Length(gate));
        var noise = new NoiseSource(seed);
        // Centred an octave above the note, so the breath noise follows the pitch.
        var breath = new StateVariableFilter(freq * 2, 2, SoundBuffer.Rate);
        var phasor = default(Phasor);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            var depth = Math.Clamp((t - 0.15) / 0.25, 0, 1) * 0.006;
            var f = freq * (1 + depth * Math.Sin(2 * Math.PI * 4.8 * t));
            var p = phasor.Next(f, Step);
            // Called for its effect on the filter; the result is read from Band in the next line.
            breath.Process(noise.Next());
            var v = Wave.Sine(p) + 0.18 * Wave.Sine(2 * p) + 0.06 * Wave.Sine(3 * p) + breath.Band * 0.12;
            buffer.Add(start + n, v * env.Level(t, gate) * velocity * 0.8);
        }
    }

    /// <summary>
    /// The gentlest vibrato of the three melodic voices that have one: 0.4 %, growing between 0.2
    /// and 0.4 seconds.
    /// </summary>
    private static void SoftTriangle(SoundBuffer buffer, int start, double freq, double gate, double velocity)
    {
        var env = new Envelope(0.012, 0.2, 0.6, 0.15);
        var length = Samples(env.Length(gate));
        var phasor = default(Phasor);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            var depth = Math.Clamp((t - 0.2) / 0.2, 0, 1) * 0.004;
            var f = freq * (1 + depth * Math.Sin(2 * Math.PI * 5 * t));
            buffer.Add(start + n, Wave.Triangle(phasor.Next(f, Step)) * env.Level(t, gate) * velocity);
        }
    }

    private static void SineBass(SoundBuffer buffer, int start, double freq, double gate, double velocity)
    {
        var env = new Envelope(0.006, 0.25, 0.55, 0.06);
        var length = Samples(env.Length(gate));
        var phasor = default(Phasor);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            // One phase drives all three harmonics, which keeps them locked together. The second
            // fades as exp(-8t), so it mostly colours the attack.
            var p = phasor.Next(freq, Step);
            // A touch of second and third harmonic lets the bass be heard on small speakers.
            var v = Wave.Sine(p) + 0.25 * Wave.Sine(2 * p) * Math.Exp(-t * 8) + 0.1 * Wave.Sine(3 * p);
            buffer.Add(start + n, v * env.Level(t, gate) * velocity);
        }
    }

    private static void FilteredBass(SoundBuffer buffer, int start, double freq, double gate, double velocity, bool square)
    {
        var env = new Envelope(0.004, 0.18, 0.6, 0.05);
        var length = Samples(env.Length(gate));
        var phasor = default(Phasor);
        var filter = new StateVariableFilter(800, 1.2, SoundBuffer.Rate);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            var p = phasor.Next(freq, Step);
            var raw = square ? Wave.Square(p, 0.5, freq * Step) : Wave.Saw(p, freq * Step);
            // The filter opens on the attack and closes, the "pluck" of a synthesiser bass; its
            // sweep is slow enough to follow every few samples.
            if (n % 8 == 0)
            {
                // The cut-off follows the pitch with a burst on top. For a 55 Hz note it starts
                // near 1480 Hz and is down to about 430 Hz after 0.1 seconds.
                filter.Set(freq * 1.5 + 1400 * Math.Exp(-t * 14), 1.2, SoundBuffer.Rate);
            }

            // The added sine strengthens the fundamental, in step with the raw wave because both
            // use the same phase.
            filter.Process(raw + 0.6 * Wave.Sine(p));
            buffer.Add(start + n, filter.Low * env.Level(t, gate) * velocity * 0.8);
        }
    }

    private static void Pad(SoundBuffer buffer, int start, double freq, double gate, double velocity)
    {
        var env = new Envelope(0.35, 0.4, 0.8, 0.6);
        var length = Samples(env.Length(gate));
        var a = default(Phasor);
        // Different starting phases keep the three oscillators from peaking together at the start
        // of each note.
        var b = new Phasor { Phase = 0.37 };
        var c = new Phasor { Phase = 0.71 };
        // Two filters in series cut the highs more steeply than one. Each keeps its own state, so
        // one instance could not do both jobs.
        var tone = new OnePoleLowPass(1100, SoundBuffer.Rate);
        var tone2 = new OnePoleLowPass(1600, SoundBuffer.Rate);
        // Seven cents up for one saw and down for the other. At 440 Hz they lie about 3.6 Hz
        // apart, heard as a slow beating.
        var detune = Math.Pow(2, 7 / 1200.0);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            var fa = freq * detune;
            var fb = freq / detune;
            var v = Wave.Saw(a.Next(fa, Step), fa * Step) + Wave.Saw(b.Next(fb, Step), fb * Step) + 0.8 * Wave.Triangle(c.Next(freq, Step));
            buffer.Add(start + n, tone2.Process(tone.Process(v)) * env.Level(t, gate) * velocity * 0.5);
        }
    }

    public static void Kick(SoundBuffer buffer, int start, double velocity)
    {
        var length = Samples(0.32);
        var phase = 0.0;
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            // Pitch drops from 163 Hz towards 48 Hz and is near 76 Hz after 0.05 seconds. The
            // phase is summed sample by sample because the frequency keeps changing.
            var f = 48 + 115 * Math.Exp(-t * 28);
            phase += f * Step;
            var amp = Math.Exp(-t * 9) * Math.Min(1, t / 0.001);
            // A 1200 Hz tick that fades out within the first 4 milliseconds and gives the drum its
            // edge.
            var click = t < 0.004 ? (1 - t / 0.004) * 0.3 : 0;
            buffer.Add(start + n, (Math.Sin(2 * Math.PI * phase) * amp + click * Math.Sin(2 * Math.PI * 1200 * t)) * velocity);
        }
    }

    private static void Snare(SoundBuffer buffer, int start, double velocity, uint seed)
    {
        var length = Samples(0.22);
        var noise = new NoiseSource(seed);
        var hp = new OnePoleHighPass(900, SoundBuffer.Rate);
        var lp = new OnePoleLowPass(7000, SoundBuffer.Rate);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            var attack = Math.Min(1, t / 0.0015);
            // The two filters keep the noise roughly between 900 and 7000 Hz. It decays more
            // slowly than the body below, so the snare ends on its rattle.
            var rattle = lp.Process(hp.Process(noise.Next())) * Math.Exp(-t * 20);
            var body = Math.Sin(2 * Math.PI * (185 + 60 * Math.Exp(-t * 40)) * t) * Math.Exp(-t * 30);
            buffer.Add(start + n, (rattle * 0.75 + body * 0.55) * attack * velocity);
        }
    }

    private static void Clap(SoundBuffer buffer, int start, double velocity, uint seed)
    {
        var length = Samples(0.25);
        var noise = new NoiseSource(seed);
        var band = new StateVariableFilter(1300, 1.4, SoundBuffer.Rate);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            // Three quick slaps, then the room's short tail.
            var env = 0.0;
            for (var k = 0; k < 3; k++)
            {
                // Time since slap k, which begins at 0, 11 or 22 milliseconds; a negative value
                // means it has not sounded yet.
                var tk = t - k * 0.011;
                if (tk >= 0)
                {
                    env = Math.Max(env, Math.Exp(-tk * 180));
                }
            }

            // The tail starts with the third slap at 0.7 and overtakes it about 2 milliseconds
            // later. Taking the maximum instead of a sum keeps overlapping slaps from growing
            // louder.
            env = Math.Max(env, t > 0.022 ? Math.Exp(-(t - 0.022) * 16) * 0.7 : 0);
            band.Process(noise.Next());
            buffer.Add(start + n, band.Band * 2.2 * env * Math.Min(1, t / 0.001) * velocity);
        }
    }

    private static void Hat(SoundBuffer buffer, int start, double velocity, double decay, uint seed)
    {
        // Four time constants bring the level to exp(-4), under 2 %, before the sound is cut.
        var length = Samples(decay * 4);
        var noise = new NoiseSource(seed);
        var hp = new OnePoleHighPass(6500, SoundBuffer.Rate);
        var hp2 = new OnePoleHighPass(6500, SoundBuffer.Rate);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            var v = hp2.Process(hp.Process(noise.Next()));
            buffer.Add(start + n, v * Math.Exp(-t / decay) * Math.Min(1, t / 0.0008) * velocity * 1.3);
        }
    }

    private static void Shaker(SoundBuffer buffer, int start, double velocity, uint seed)
    {
        var length = Samples(0.09);
        var noise = new NoiseSource(seed);
        var band = new StateVariableFilter(5200, 1.1, SoundBuffer.Rate);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            // Swells for 12 milliseconds, then decays. The inner maximum holds the decay factor at
            // 1 during the swell.
            var env = Math.Min(1, t / 0.012) * Math.Exp(-Math.Max(0, t - 0.012) * 45);
            band.Process(noise.Next());
            buffer.Add(start + n, band.Band * env * velocity * 1.5);
        }
    }

    private static void Rim(SoundBuffer buffer, int start, double velocity)
    {
        var length = Samples(0.06);
        for (var n = 0; n < length; n++)
        {
            var t = n * Step;
            // Two fixed sines and no noise, so every hit is alike apart from its velocity.
            var v = Math.Sin(2 * Math.PI * 1650 * t) * 0.6 + Math.Sin(2 * Math.PI * 820 * t);
            buffer.Add(start + n, v * Math.Exp(-t * 75) * Math.Min(1, t / 0.0005) * velocity * 0.6);
        }
    }

    /// <summary>
    /// Rounds up, so a sound is never shorter than asked and any positive time gives at least one
    /// sample.
    /// </summary>
    private static int Samples(double seconds) => (int)Math.Ceiling(seconds * SoundBuffer.Rate);
}
