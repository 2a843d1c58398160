using Maodie.Generators.Sound.Synth;

namespace Maodie.Generators.Sound.Music;

/// <summary>A melody note: start and length in sixteenth steps, pitch as an index into the scale (0 = tonic).</summary>
internal readonly record struct MelodyNote(int Step, int Length, int Degree);

/// <summary>
/// Writes eight-bar melodies in the question-and-answer shape that makes a tune easy to remember:
/// a two-bar idea, the idea again over the next chords, a contrasting pair of bars, then the idea
/// once more with an ending. Notes on the main beats are chord tones; the rest move by step.
/// </summary>
internal static class Composer
{
    public const int StepsPerBar = 16;

    private static readonly (int Start, int Length)[][] CalmRhythms =
    [
        [(0, 4), (4, 4), (8, 6), (14, 2)],
        [(0, 6), (6, 2), (8, 8)],
        [(0, 2), (2, 2), (4, 4), (8, 4), (12, 4)],
        [(0, 8), (8, 4), (12, 4)],
        [(0, 4), (6, 2), (8, 4), (12, 4)],
    ];

    private static readonly (int Start, int Length)[][] NormalRhythms =
    [
        [(0, 3), (3, 3), (6, 2), (8, 4), (12, 2), (14, 2)],
        [(0, 2), (2, 2), (4, 2), (6, 2), (8, 6), (14, 2)],
        [(0, 4), (4, 2), (6, 2), (8, 2), (10, 2), (12, 4)],
        [(2, 2), (4, 2), (6, 4), (10, 2), (12, 4)],
        [(0, 3), (3, 1), (4, 4), (8, 3), (11, 1), (12, 4)],
    ];

    private static readonly (int Start, int Length)[][] BusyRhythms =
    [
        [(0, 2), (2, 1), (3, 1), (4, 2), (6, 2), (8, 2), (10, 2), (12, 2), (14, 2)],
        [(0, 1), (1, 1), (2, 2), (4, 3), (7, 1), (8, 2), (10, 2), (12, 4)],
        [(0, 3), (3, 3), (6, 4), (10, 2), (12, 2), (14, 2)],
        [(0, 2), (2, 2), (4, 2), (6, 2), (8, 2), (10, 1), (11, 1), (12, 4)],
        [(0, 2), (2, 2), (4, 1), (5, 1), (6, 2), (8, 4), (12, 2), (14, 2)],
    ];

    private static readonly (int Start, int Length)[][] Endings =
    [
        [(0, 4), (4, 4), (8, 8)],
        [(0, 2), (2, 2), (4, 4), (8, 8)],
        [(0, 6), (6, 2), (8, 8)],
    ];

    /// <summary>Lowest and highest scale index the melody may use, around the tonic.</summary>
    private const int Low = -3;
    private const int High = 8;

    public static IReadOnlyList<MelodyNote> Compose(int[] progression, Density density, uint seed)
    {
        var random = new NoiseSource(seed * 2654435761u + 17);
        var rhythms = density switch
        {
            Density.Calm => CalmRhythms,
            Density.Busy => BusyRhythms,
            _ => NormalRhythms,
        };

        var idea1 = NewBar(random.Pick(rhythms), progression[0], 2, random);
        var idea2 = NewBar(random.Pick(rhythms), progression[1], idea1[^1].Degree, random);
        var answer1 = Refit(idea1, progression[2]);
        var answer2 = NewBar(random.Pick(rhythms), progression[3], answer1[^1].Degree, random);
        var contrast1 = NewBar(random.Pick(rhythms), progression[0], answer2[^1].Degree + 2, random);
        var contrast2 = NewBar(random.Pick(rhythms), progression[1], contrast1[^1].Degree, random);
        var ending = NewBar(random.Pick(Endings), progression[3], answer1[^1].Degree, random);

        var bars = new[] { idea1, idea2, answer1, answer2, contrast1, contrast2, answer1, ending };
        var melody = new List<MelodyNote>();
        for (var b = 0; b < bars.Length; b++)
        {
            melody.AddRange(bars[b].Select(n => n with { Step = n.Step + b * StepsPerBar }));
        }

        return melody;
    }

    /// <summary>Scale indices of the triad built on <paramref name="degree"/>, in every octave of the range.</summary>
    public static IEnumerable<int> ChordTones(int degree)
    {
        for (var i = Low - 7; i <= High + 7; i++)
        {
            var d = Mod(i - degree, 7);
            if (d is 0 or 2 or 4)
            {
                yield return i;
            }
        }
    }

    public static int Mod(int value, int m) => ((value % m) + m) % m;

    private static MelodyNote[] NewBar((int Start, int Length)[] rhythm, int chord, int previous, NoiseSource random)
    {
        var notes = new MelodyNote[rhythm.Length];
        var current = Math.Clamp(previous, Low, High);
        var direction = random.NextUnit() < 0.5 ? -1 : 1;
        for (var i = 0; i < rhythm.Length; i++)
        {
            var (start, length) = rhythm[i];
            var onBeat = start % 4 == 0 || length >= 6;
            if (onBeat)
            {
                // A chord tone a small leap away: seconds and thirds most often, standing still seldom,
                // and more readily in the direction the line is already moving.
                var from = current;
                var heading = direction;
                var candidates = ChordTones(chord).Where(t => t >= Low && t <= High && Math.Abs(t - from) <= 4).ToArray();
                if (candidates.Length > 0)
                {
                    var weights = candidates.Select(t => LeapWeight(Math.Abs(t - from)) * (Math.Sign(t - from) == heading ? 1.6 : 1)).ToArray();
                    current = candidates[PickWeighted(weights, random)];
                    if (current != from)
                    {
                        direction = Math.Sign(current - from);
                    }
                }
            }
            else
            {
                if (current >= High - 2)
                {
                    direction = -1;
                }
                else if (current <= Low + 2)
                {
                    direction = 1;
                }
                else if (random.NextUnit() < 0.3)
                {
                    direction = -direction;
                }

                current += direction * (random.NextUnit() < 0.75 ? 1 : 2);
            }

            current = Math.Clamp(current, Low, High);
            notes[i] = new MelodyNote(start, length, current);
        }

        return notes;
    }

    private static double LeapWeight(int distance) => distance switch
    {
        0 => 0.35,
        1 => 3,
        2 => 3,
        3 => 1.4,
        _ => 0.7,
    };

    private static int PickWeighted(double[] weights, NoiseSource random)
    {
        var roll = random.NextUnit() * weights.Sum();
        for (var i = 0; i < weights.Length; i++)
        {
            roll -= weights[i];
            if (roll < 0)
            {
                return i;
            }
        }

        return weights.Length - 1;
    }

    /// <summary>The same rhythm and shape over another chord: notes on the main beats move to the nearest chord tone.</summary>
    private static MelodyNote[] Refit(MelodyNote[] bar, int chord)
    {
        var tones = ChordTones(chord).Where(t => t >= Low && t <= High).ToArray();
        return bar.Select(n =>
        {
            if (n.Step % 4 != 0 && n.Length < 6)
            {
                return n;
            }

            var nearest = tones.OrderBy(t => Math.Abs(t - n.Degree)).ThenBy(t => t).First();
            return n with { Degree = nearest };
        }).ToArray();
    }
}
