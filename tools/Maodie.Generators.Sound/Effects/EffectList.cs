using Maodie.Generators.Sound.Synth;
using static Maodie.Generators.Sound.Effects.EffectTools;

namespace Maodie.Generators.Sound.Effects;

/// <summary>One sound effect: its file name, length, the peak drive and how it is drawn.</summary>
internal sealed record EffectRecipe(string Name, double Seconds, Action<SoundBuffer> Draw, double Drive = 1.3);

/// <summary>
/// Every sound effect of the game. The first group carries the names the battle code plays; the
/// second are the interface and reward sounds.
/// </summary>
internal static class EffectList
{
    public static readonly EffectRecipe[] All =
    [
        // Missile impact and bomb explosions: a thump under a burst of darkening noise.
        new("boom", 1.2, b =>
        {
            Tone(b, 0, 0.6, SineShape, Sweep(110, 38, 0.5), Strike(6, 0.003), 1.0);
            Noise(b, 0, 1.2, 101, Sweep(4000, 180, 0.9), Strike(3.2, 0.004), 1.4);
            Noise(b, 0.02, 0.4, 102, Steady(2500), Strike(14), 0.4, q: 1.5);
        }, Drive: 1.8),

        // A unit is knocked out: an icy chime falling away with a soft puff.
        new("冰", 0.6, b =>
        {
            Chime(b, 0, 88, 0.35, 0.55);
            Chime(b, 0.07, 83, 0.4, 0.5);
            Chime(b, 0.14, 76, 0.45, 0.45);
            Noise(b, 0, 0.3, 111, Sweep(6000, 2000, 0.3), Strike(16), 0.35, q: 1.2);
        }),

        // The basketball: a whoosh as it leaves the paw and a rubbery bounce.
        new("man", 0.55, b =>
        {
            Noise(b, 0, 0.25, 121, Sweep(500, 2600, 0.25), Swell(0.12, 0.12, 0.25), 0.7, q: 2);
            Tone(b, 0.2, 0.3, SineShape, Sweep(170, 70, 0.12), Strike(14), 1.0);
            Tone(b, 0.2, 0.3, TriangleShape, t => 330 + 60 * Math.Sin(2 * Math.PI * 18 * t), Strike(12), 0.35);
        }),

        // The jellyfish's shot: two wobbling bubbles.
        new("水母", 0.5, b =>
        {
            Tone(b, 0, 0.22, SineShape, t => Pitch.Glide(280, 900, t / 0.2) * (1 + 0.06 * Math.Sin(2 * Math.PI * 22 * t)), Swell(0.01, 0.08, 0.22), 0.9);
            Tone(b, 0.18, 0.3, SineShape, t => Pitch.Glide(380, 1200, t / 0.25) * (1 + 0.06 * Math.Sin(2 * Math.PI * 26 * t)), Swell(0.01, 0.12, 0.3), 0.75);
            Tone(b, 0, 0.45, TriangleShape, Sweep(140, 200, 0.45), Strike(7, 0.01), 0.25);
        }),

        // The football kick: a dull thud, the slap of leather and the ball flying off.
        new("Dovani", 0.45, b =>
        {
            Tone(b, 0, 0.25, SineShape, Sweep(190, 55, 0.12), Strike(18), 1.0);
            Noise(b, 0, 0.06, 131, Steady(1600), Strike(60), 1.1, q: 1.3);
            Noise(b, 0.05, 0.38, 132, Sweep(2200, 700, 0.38), Swell(0.05, 0.25, 0.38), 0.35, q: 2.5);
        }, Drive: 1.6),

        // The missile launch: a falling "pew".
        new("biu", 0.35, b =>
        {
            Tone(b, 0, 0.3, PulseShape, Sweep(1900, 260, 0.22), Strike(9, 0.003), 0.7, lowPass: 4200);
            Tone(b, 0, 0.3, SineShape, Sweep(950, 130, 0.22), Strike(9, 0.003), 0.5);
        }),

        // The fast runner's punch.
        new("鸡", 0.3, b => Punch(b, 141, 1.0)),

        // The sunflower's attack: a bright rising arpeggio.
        new("向日葵", 0.7, b =>
        {
            double[] notes = [79, 83, 86, 91];
            for (var i = 0; i < notes.Length; i++)
            {
                Chime(b, i * 0.06, notes[i], 0.5, 0.45);
            }

            Noise(b, 0.15, 0.5, 151, Steady(7000), Swell(0.05, 0.4, 0.5), 0.12, q: 1);
        }),

        // The fast runner is knocked out: a cartoon voice asking what just happened.
        new("你干嘛", 0.95, b =>
        {
            Voice(b, 0.0, 0.18, t => 420 - 40 * t, _ => (300, 2300), Swell(0.02, 0.05, 0.18), 0.9);
            Noise(b, 0.2, 0.04, 161, Steady(2500), Strike(80), 0.25, q: 1.5);
            Voice(b, 0.24, 0.2, t => 470 + 60 * t, t => (700, 1250 + 300 * t), Swell(0.02, 0.05, 0.2), 0.9);
            Voice(b, 0.48, 0.42, t => Pitch.Glide(430, 720, t / 0.35), t => (Pitch.Glide(400, 750, t / 0.08), 1200), Swell(0.03, 0.12, 0.42), 1.0);
        }),

        // The sun is summoned: a glittering chord swelling upwards.
        new("召唤太阳", 1.5, b =>
        {
            double[] chord = [60, 64, 67, 72, 76];
            foreach (var note in chord)
            {
                Tone(b, 0, 1.5, TriangleShape, t => Pitch.Frequency(note) * Pitch.Glide(1, 2, t / 1.2), Swell(0.6, 0.35, 1.5), 0.22);
            }

            Noise(b, 0, 1.5, 171, Sweep(800, 7500, 1.3), Swell(0.8, 0.4, 1.5), 0.25, q: 2);
            double[] sparkle = [84, 88, 91, 96, 91, 96, 100, 103];
            for (var i = 0; i < sparkle.Length; i++)
            {
                Chime(b, 0.55 + i * 0.09, sparkle[i], 0.35, 0.3);
            }
        }),

        // Interface and reward sounds.
        new("hit", 0.2, b =>
        {
            Tone(b, 0, 0.18, SineShape, Sweep(220, 80, 0.1), Strike(26), 1.0);
            Noise(b, 0, 0.12, 181, Sweep(3500, 800, 0.1), Strike(40), 0.9);
        }, Drive: 1.6),

        new("punch", 0.28, b => Punch(b, 191, 0.85)),

        new("throw", 0.4, b =>
        {
            Noise(b, 0, 0.4, 201, t => 400 + 2600 * Math.Sin(Math.PI * Math.Min(1, t / 0.4)), Swell(0.15, 0.2, 0.4), 1.0, q: 2.2);
        }),

        new("explosion", 1.5, b =>
        {
            Tone(b, 0, 0.8, SineShape, Sweep(90, 30, 0.7), Strike(4, 0.004), 1.0);
            Noise(b, 0, 1.5, 211, Sweep(3000, 120, 1.3), Strike(2.4, 0.005), 1.5);
            for (var i = 0; i < 6; i++)
            {
                Noise(b, 0.1 + i * 0.13, 0.05, 212 + (uint)i, Steady(3000), Strike(70), 0.35 - i * 0.04, q: 1.5);
            }
        }, Drive: 1.9),

        // A cat's "meow": lips closed, opening to "ee-a", closing to "ow", with the pitch rising and falling.
        new("meow", 0.65, b =>
        {
            Voice(b, 0, 0.62,
                t => 520 + 300 * Math.Sin(Math.PI * Math.Clamp(t / 0.5, 0, 1)),
                t =>
                {
                    var x = Math.Clamp(t / 0.6, 0, 1);
                    var f1 = x < 0.15 ? 250 + x / 0.15 * 450 : x < 0.6 ? 700 + (x - 0.15) * 200 : 790 - (x - 0.6) * 900;
                    var f2 = x < 0.3 ? 1900 + x * 1000 : 2200 - (x - 0.3) * 1800;
                    return (f1, f2);
                },
                Swell(0.05, 0.2, 0.62), 1.0);
        }),

        new("click", 0.1, b =>
        {
            Tone(b, 0, 0.05, SineShape, Steady(1750), Strike(90, 0.0008), 1.0);
            Tone(b, 0.012, 0.05, SineShape, Steady(2600), Strike(110, 0.0008), 0.5);
        }),

        new("chest_open", 1.1, b =>
        {
            // The lid creaks, pops open and treasure glitters.
            Tone(b, 0, 0.3, SawShape, t => 140 + 30 * Math.Sin(2 * Math.PI * 9 * t) + 40 * t, Swell(0.05, 0.08, 0.3), 0.3, lowPass: 900);
            Tone(b, 0.3, 0.15, SineShape, Sweep(300, 120, 0.08), Strike(30), 0.9);
            Noise(b, 0.3, 0.08, 221, Steady(2000), Strike(50), 0.4, q: 1.2);
            double[] notes = [79, 83, 86, 91, 95];
            for (var i = 0; i < notes.Length; i++)
            {
                Chime(b, 0.38 + i * 0.07, notes[i], 0.55, 0.4);
            }
        }),

        new("coin", 0.45, b =>
        {
            Tone(b, 0, 0.08, PulseShape, Steady(Pitch.Frequency(83)), Steady(1), 0.5, lowPass: 6000);
            Tone(b, 0.08, 0.37, PulseShape, Steady(Pitch.Frequency(88)), Strike(7), 0.5, lowPass: 6000);
        }),

        // A cotton swab picked up: a soft upward bloop.
        new("swab", 0.3, b =>
        {
            Tone(b, 0, 0.28, SineShape, Sweep(520, 1250, 0.12), Strike(12, 0.004), 0.9);
            Tone(b, 0, 0.28, TriangleShape, Sweep(1040, 2500, 0.12), Strike(18, 0.004), 0.2);
        }),

        new("win", 1.5, b =>
        {
            double[] run = [72, 76, 79, 84];
            for (var i = 0; i < run.Length; i++)
            {
                Tone(b, i * 0.11, 0.14, PulseShape, Steady(Pitch.Frequency(run[i])), Swell(0.005, 0.04, 0.14), 0.35, lowPass: 5000);
                Chime(b, i * 0.11, run[i], 0.3, 0.35);
            }

            double[] chord = [72, 76, 79, 84];
            foreach (var note in chord)
            {
                Tone(b, 0.48, 1.0, PulseShape, t => Pitch.Frequency(note) * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t)), Swell(0.01, 0.5, 1.0), 0.16, lowPass: 4000);
                Chime(b, 0.48, note + 12, 0.9, 0.25);
            }
        }),

        new("lose", 1.5, b =>
        {
            double[] fall = [67, 66, 65];
            for (var i = 0; i < fall.Length; i++)
            {
                Tone(b, i * 0.3, 0.3, TriangleShape, Steady(Pitch.Frequency(fall[i] - 12)), Swell(0.01, 0.06, 0.3), 0.6);
                Tone(b, i * 0.3, 0.3, PulseShape, Steady(Pitch.Frequency(fall[i] - 12)), Swell(0.01, 0.06, 0.3), 0.25, lowPass: 1100);
            }

            // The last note droops and wobbles.
            Tone(b, 0.9, 0.6, TriangleShape, t => Pitch.Frequency(52 - 1.5 * t) * (1 + 0.02 * Math.Sin(2 * Math.PI * 6 * t)), Swell(0.01, 0.3, 0.6), 0.6);
            Tone(b, 0.9, 0.6, PulseShape, t => Pitch.Frequency(52 - 1.5 * t) * (1 + 0.02 * Math.Sin(2 * Math.PI * 6 * t)), Swell(0.01, 0.3, 0.6), 0.25, lowPass: 1000);
        }),

        new("upgrade", 1.0, b =>
        {
            double[] steps = [72, 74, 76, 79, 81, 84, 88, 91];
            for (var i = 0; i < steps.Length; i++)
            {
                Tone(b, i * 0.055, 0.12, TriangleShape, Steady(Pitch.Frequency(steps[i])), Swell(0.005, 0.06, 0.12), 0.45);
            }

            Chime(b, 0.44, 96, 0.55, 0.5);
            Chime(b, 0.44, 84, 0.55, 0.4);
            Noise(b, 0.3, 0.7, 231, Sweep(3000, 8000, 0.5), Swell(0.1, 0.5, 0.7), 0.15, q: 1.2);
        }),
    ];

    private static void Punch(SoundBuffer b, uint seed, double weight)
    {
        Noise(b, 0, 0.05, seed, Sweep(2500, 600, 0.04), Strike(70, 0.001), 0.9 * weight);
        Tone(b, 0.005, 0.2, SineShape, Sweep(160, 48, 0.1), Strike(20, 0.002), 1.0);
        Noise(b, 0.01, 0.12, seed + 1, Steady(900), Strike(30), 0.5 * weight, q: 1.3);
    }
}
