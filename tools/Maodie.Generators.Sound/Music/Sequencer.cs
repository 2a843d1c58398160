/*
 * Turns one SongPlan into finished 16-bit samples through a single call to Render, which builds a
 * Sequencer, runs it and drops it. Run composes two melodies, walks the track in eight-bar
 * sections, and has the Place methods write notes into five buffers of equal length; Mix then
 * combines them, so it must come last. Steps are sixteenths counted from the start of the track
 * and become sample positions only when a note is played. The loudness generator and the note seed
 * are shared by the parts, so the order of the Place calls is part of the result.
 */
using Maodie.Generators.Sound.Synth;

namespace Maodie.Generators.Sound.Music;

/// <summary>
/// Arranges a plan into parts (melody, counter-melody, chords, bass, drums), renders every note into
/// circular part buffers, and mixes them through echo and room into one loop whose end flows into its
/// start.
/// </summary>
internal sealed class Sequencer
{
    private const int StepsPerBar = Composer.StepsPerBar;

    private readonly SongPlan plan;
    /// <summary>
    /// Kept fractional, because rounding it would make the error grow with each step. At tempo 150
    /// a step lasts 60 / 150 / 4 = 0.1 seconds.
    /// </summary>
    private readonly double samplesPerStep;
    private readonly NoiseSource random;
    private readonly SoundBuffer lead;
    private readonly SoundBuffer counter;
    private readonly SoundBuffer chords;
    private readonly SoundBuffer bass;
    private readonly SoundBuffer drums;
    /// <summary>
    /// Advances once for every note played, even when the instrument is None, since the seed is
    /// drawn before the voice is chosen.
    /// </summary>
    private uint noteSeed;

    private Sequencer(SongPlan plan)
    {
        // Run divides the bars into sections of eight and SectionOrder needs at least one, so
        // zero, negative and broken lengths stop here.
        if (plan.Bars <= 0 || plan.Bars % 8 != 0)
        {
            throw new ArgumentException($"Track '{plan.Name}' must last whole eight-bar sections.", nameof(plan));
        }

        this.plan = plan;
        samplesPerStep = SoundBuffer.Rate * 60.0 / plan.Tempo / 4;
        random = new NoiseSource(plan.Seed ^ 0xA5A5A5A5u);
        noteSeed = plan.Seed * 7919u + 1;
        // Rounded once for the whole track. 16 bars at tempo 84 are 256 steps, or about 45.7
        // seconds.
        var length = (int)Math.Round(plan.Bars * StepsPerBar * samplesPerStep);
        lead = new SoundBuffer(length, loops: true);
        counter = new SoundBuffer(length, loops: true);
        chords = new SoundBuffer(length, loops: true);
        bass = new SoundBuffer(length, loops: true);
        drums = new SoundBuffer(length, loops: true);
    }

    public static short[] Render(SongPlan plan) => new Sequencer(plan).Run();

    private short[] Run()
    {
        // Both melodies are composed once, so a section that returns repeats the same notes and
        // differs only in loudness, arrangement and noise seeds.
        var main = Composer.Compose(plan.Progression, plan.Density, plan.Seed);
        var bridge = Composer.Compose(plan.BridgeProgression, plan.Density, plan.Seed + 101);
        var sections = SectionOrder(plan.Bars / 8);
        for (var s = 0; s < sections.Length; s++)
        {
            var kind = sections[s];
            var firstBar = s * 8;
            // Chords and melody must switch together, because each melody was composed against its
            // own progression.
            var progression = kind == Section.Bridge ? plan.BridgeProgression : plan.Progression;
            var melody = kind == Section.Bridge ? bridge : main;
            var full = kind != Section.Opening;
            PlaceMelody(melody, firstBar, withCounter: kind == Section.Reprise);
            for (var b = 0; b < 8; b++)
            {
                var bar = firstBar + b;
                // Chords run 0, 1, 2, 3, 0, 1, 2, 3 across the section, the order in which
                // Composer.Compose assigns them to its eight bars; changing one without the other
                // puts melody notes over the wrong chords.
                var degree = progression[b % 4];
                // Wraps from the fourth chord to the first, which gives a walking bass a target in
                // bars 3 and 7 too.
                var nextDegree = progression[(b + 1) % 4];
                PlaceChords(bar, degree, full);
                PlaceBass(bar, degree, nextDegree);
                PlaceDrums(bar, full, fill: b == 7, sectionStart: b == 0 && full);
            }
        }

        return Mix();
    }

    /// <summary>
    /// Decides the treatment of eight bars: Opening is thinned out, Bridge swaps melody and chords,
    /// and Reprise adds the counter-melody.
    /// </summary>
    private enum Section
    {
        Opening,
        Main,
        Bridge,
        Reprise,
    }

    /// <summary>
    /// Returns exactly count sections. Four give Opening, Main, Bridge, Reprise; beyond that each
    /// extra section is another Bridge, so five have two. A single section is Main, which keeps a
    /// short track at full arrangement.
    /// </summary>
    private static Section[] SectionOrder(int count) => count switch
    {
        1 => [Section.Main],
        2 => [Section.Opening, Section.Reprise],
        3 => [Section.Opening, Section.Bridge, Section.Reprise],
        _ => [Section.Opening, Section.Main, .. Enumerable.Repeat(Section.Bridge, count - 3), Section.Reprise],
    };

    private void PlaceMelody(IReadOnlyList<MelodyNote> melody, int firstBar, bool withCounter)
    {
        foreach (var n in melody)
        {
            var step = firstBar * StepsPerBar + n.Step;
            // Gate is in seconds and covers 90 % of the written length, leaving a small gap that
            // separates repeated notes.
            var gate = n.Length * samplesPerStep / SoundBuffer.Rate * 0.9;
            var accent = n.Step % 4 == 0 ? 1.0 : 0.85;
            var note = ScaleNote(n.Degree);
            Play(lead, plan.Lead, step, note, gate, accent * Humanise());
            if (withCounter && plan.Counter != Instrument.None)
            {
                // An octave away from the melody, on whichever side keeps it out of the shrill top.
                Play(counter, plan.Counter, step, note + (plan.Root >= 72 ? -12 : 12), gate, accent * Humanise());
            }
        }
    }

    private void PlaceChords(int bar, int degree, bool full)
    {
        var voicing = Voicing(degree);
        var barStep = bar * StepsPerBar;
        var stepSeconds = samplesPerStep / SoundBuffer.Rate;
        // The opening holds its chords whatever style the plan asks for. If that replaces another
        // style the voice becomes WarmPad as well, while a plan already in Pad style keeps its own
        // chord instrument.
        var style = full ? plan.ChordStyle : ChordStyle.Pad;
        var instrument = style == ChordStyle.Pad && !full && plan.ChordStyle != ChordStyle.Pad ? Instrument.WarmPad : plan.Chords;
        switch (style)
        {
            case ChordStyle.Pad:
                foreach (var note in voicing)
                {
                    Play(chords, instrument, barStep, note, StepsPerBar * stepSeconds * 0.95, 0.6);
                }

                break;
            case ChordStyle.Arpeggio:
                // Indices 0 to 2 are the sorted chord notes an octave up and 3 is the lowest note
                // two octaves up. A voicing of 57, 60, 64 plays 69, 72, 76, 81, 76, 72, 69, 72,
                // each two steps long, which fills the bar.
                int[] order = [0, 1, 2, 3, 2, 1, 0, 1];
                for (var i = 0; i < 8; i++)
                {
                    var k = order[i];
                    var note = k < 3 ? voicing[k] + 12 : voicing[0] + 24;
                    Play(chords, plan.Chords, barStep + i * 2, note, 2 * stepSeconds, (i % 2 == 0 ? 0.55 : 0.42) * Humanise());
                }

                break;
            case ChordStyle.Offbeat:
                // Lands on steps 2, 6, 10 and 14, exactly those that Swing delays.
                for (var i = 0; i < 4; i++)
                {
                    foreach (var note in voicing)
                    {
                        Play(chords, plan.Chords, barStep + i * 4 + 2, note, 1.2 * stepSeconds, 0.45 * Humanise());
                    }
                }

                break;
            case ChordStyle.Strum:
                foreach (var half in new[] { 0, 8 })
                {
                    for (var k = 0; k < voicing.Length; k++)
                    {
                        // Strings of a strum sound a few milliseconds apart.
                        var at = (int)Math.Round((barStep + half) * samplesPerStep + Swing(barStep + half)) + k * 260;
                        // Bypasses Play because the spread is counted in samples, not steps: the
                        // second and third notes start 260 and 520 samples after the lowest. It
                        // must therefore apply rounding and draw a seed by itself.
                        Voices.Play(plan.Chords, chords, at, voicing[k], 7 * stepSeconds, 0.5 * Humanise(), NextSeed());
                    }
                }

                break;
            default:
                throw new InvalidOperationException();
        }
    }

    private void PlaceBass(int bar, int degree, int nextDegree)
    {
        // Third and fifth are measured along the scale, so a chord comes out major or minor by its
        // degree. In G major (Root 67) a walking bar from degree 0 to degree 3 plays 43, 47, 50
        // and then 35, one semitone below the next root, 36.
        var root = BassRoot(degree);
        var third = root + Interval(degree, 2);
        var fifth = root + Interval(degree, 4);
        var barStep = bar * StepsPerBar;
        var s = samplesPerStep / SoundBuffer.Rate;
        (int Step, int Length, int Note)[] line = plan.BassStyle switch
        {
            BassStyle.Long => [(0, 8, root), (8, 6, fifth), (14, 2, root)],
            BassStyle.Pop => [(0, 3, root), (3, 3, root), (6, 2, fifth), (8, 3, root), (11, 3, root + 12), (14, 2, fifth)],
            BassStyle.Walking => [(0, 4, root), (4, 4, third), (8, 4, fifth), (12, 4, BassRoot(nextDegree) - 1)],
            BassStyle.Driving => [(0, 2, root), (2, 2, root + 12), (4, 2, root), (6, 2, root + 12), (8, 2, root), (10, 2, root + 12), (12, 2, fifth), (14, 2, root + 12)],
            BassStyle.Bouncy => [(0, 2, root), (4, 2, fifth), (6, 2, root + 12), (8, 2, root), (12, 2, fifth), (14, 2, third + 12)],
            _ => throw new InvalidOperationException(),
        };

        foreach (var (step, length, note) in line)
        {
            Play(bass, plan.Bass, barStep + step, note, length * s * 0.85, (step % 4 == 0 ? 0.9 : 0.75) * Humanise());
        }
    }

    /// <summary>
    /// Each style has a thinner pattern for the opening, where full is false; the fill and the
    /// section accent are added on top of the pattern, not in place of it.
    /// </summary>
    private void PlaceDrums(int bar, bool full, bool fill, bool sectionStart)
    {
        var barStep = bar * StepsPerBar;

        // Drum voices read neither pitch nor gate, so 60 and 0.1 have no effect on the sound.
        void Hit(Instrument instrument, int step, double velocity) => Play(drums, instrument, barStep + step, 60, 0.1, velocity * Humanise());

        switch (plan.DrumStyle)
        {
            case DrumStyle.Soft:
                Hit(Instrument.Kick, 0, 0.7);
                if (full)
                {
                    Hit(Instrument.Kick, 8, 0.5);
                    Hit(Instrument.Rim, 4, 0.35);
                }

                Hit(Instrument.Rim, 12, 0.45);
                for (var i = 0; i < 16; i += 2)
                {
                    Hit(Instrument.Shaker, i, i % 4 == 0 ? 0.32 : 0.2);
                }

                break;
            case DrumStyle.Pop:
                Hit(Instrument.Kick, 0, 0.9);
                Hit(Instrument.Kick, 8, 0.8);
                if (full)
                {
                    Hit(Instrument.Kick, 10, 0.55);
                }

                Hit(full ? Instrument.Snare : Instrument.Rim, 4, 0.7);
                Hit(full ? Instrument.Snare : Instrument.Rim, 12, 0.7);
                for (var i = 0; i < 16; i += 2)
                {
                    Hit(Instrument.HatClosed, i, i % 4 == 0 ? 0.32 : 0.22);
                }

                break;
            case DrumStyle.Lively:
                for (var i = 0; i < 16; i += full ? 4 : 8)
                {
                    Hit(Instrument.Kick, i, 0.9);
                }

                Hit(Instrument.Snare, 4, 0.65);
                Hit(Instrument.Snare, 12, 0.65);
                if (full)
                {
                    Hit(Instrument.Clap, 4, 0.45);
                    Hit(Instrument.Clap, 12, 0.45);
                    Hit(Instrument.HatOpen, 14, 0.18);
                }

                // The opening visits even steps only, so the quietest value, 0.13, belongs to the
                // odd sixteenths of full sections.
                for (var i = 0; i < 16; i += full ? 1 : 2)
                {
                    Hit(Instrument.HatClosed, i, (i % 4) switch { 0 => 0.28, 2 => 0.22, _ => 0.13 });
                }

                break;
            case DrumStyle.Shuffle:
                Hit(Instrument.Kick, 0, 0.85);
                Hit(Instrument.Kick, 6, 0.5);
                Hit(Instrument.Kick, 8, 0.75);
                Hit(Instrument.Snare, 4, full ? 0.6 : 0.35);
                Hit(Instrument.Snare, 12, full ? 0.6 : 0.35);
                for (var i = 0; i < 16; i += 2)
                {
                    Hit(Instrument.HatClosed, i, i % 4 == 0 ? 0.3 : 0.2);
                }

                if (full)
                {
                    for (var i = 1; i < 16; i += 2)
                    {
                        Hit(Instrument.Shaker, i, 0.12);
                    }
                }

                break;
            default:
                throw new InvalidOperationException();
        }

        if (sectionStart)
        {
            Hit(Instrument.HatOpen, 0, 0.25);
        }

        // Four hits on steps 12 to 15 rise through 0.30, 0.42, 0.54 and 0.66 and lead into the
        // next section. The opening gets none.
        if (fill && full)
        {
            var fillVoice = plan.DrumStyle == DrumStyle.Soft ? Instrument.Rim : Instrument.Snare;
            for (var i = 0; i < 4; i++)
            {
                Hit(fillVoice, 12 + i, 0.3 + 0.12 * i);
            }
        }
    }

    private short[] Mix()
    {
        var beat = 60.0 / plan.Tempo;
        // Delays follow the tempo, three steps for the lead and two for the counter, so repeats
        // fall on the grid. They run before the room is filled, which sends the echoes through the
        // reverb too.
        lead.Apply(new Echo(beat * 0.75, 0.32, plan.Echo));
        counter.Apply(new Echo(beat * 0.5, 0.25, plan.Echo * 0.8));

        var room = new SoundBuffer(lead.Length, loops: true);
        room.MixIn(lead, 0.42);
        room.MixIn(counter, 0.22);
        room.MixIn(chords, plan.ChordStyle == ChordStyle.Pad ? 0.3 : 0.26);
        room.MixIn(drums, 0.12);
        room.Apply(new Reverb(0.55, plan.Reverb / 0.25 * 0.25));

        // The same buffer under a new name, not a copy. What is added from here on misses the
        // reverb: all of the bass, and the main share of the drums.
        var mix = room;
        mix.MixIn(drums, 0.45);
        mix.MixIn(bass, 0.42);
        mix.Apply(new HighPassStage(30));
        return Mastering.Finish(mix, plan.Drive);
    }

    private void Play(SoundBuffer target, Instrument instrument, int step, double note, double gate, double velocity)
    {
        // Rounding starts from the absolute step, so errors stay within half a sample. A swing of
        // 0.12 moves step 2 later by 0.24 of a step.
        var at = (int)Math.Round(step * samplesPerStep + Swing(step));
        Voices.Play(instrument, target, at, note, gate, velocity, NextSeed());
    }

    /// <summary>Off-beat eighths are played late by the plan's swing share of a step pair.</summary>
    private double Swing(int step) => step % 4 == 2 ? plan.Swing * 2 * samplesPerStep : 0;

    /// <summary>
    /// Takes one draw from the shared generator, so adding or moving a call shifts the loudness of
    /// the notes after it.
    /// </summary>
    private double Humanise() => 1 + random.Next() * 0.07;

    /// <summary>
    /// Stores and returns the next value of a congruential generator that relies on uint wrapping
    /// around.
    /// </summary>
    private uint NextSeed() => noteSeed = noteSeed * 1664525u + 1013904223u;

    /// <summary>
    /// Floor and Mod together carry degrees outside 0 to 6 into other octaves. With Root 72 in
    /// major, degree -1 gives 72 - 12 + 11 = 71 and degree 8 gives 72 + 12 + 2 = 86.
    /// </summary>
    private int ScaleNote(int degree) => plan.Root + 12 * (int)Math.Floor(degree / 7.0) + plan.Scale[Composer.Mod(degree, 7)];

    /// <summary>Semitones from the chord's root to its tone <paramref name="above"/> scale steps higher.</summary>
    private int Interval(int degree, int above) => ScaleNote(degree + above) - ScaleNote(degree);

    /// <summary>Chord notes kept around middle C, so the chords sit under the melody wherever the key is.</summary>
    private int[] Voicing(int degree)
    {
        var notes = new[] { ScaleNote(degree), ScaleNote(degree + 2), ScaleNote(degree + 4) };
        for (var i = 0; i < notes.Length; i++)
        {
            // Folds each note by octaves into 55 to 66. The window is exactly twelve semitones, so
            // every pitch has one place in it: 72, 76, 79 become 60, 64, 55.
            while (notes[i] >= 67)
            {
                notes[i] -= 12;
            }

            while (notes[i] < 55)
            {
                notes[i] += 12;
            }
        }

        // Folding can break the order, and the arpeggio and strum count on the lowest note coming
        // first.
        Array.Sort(notes);
        return notes;
    }

    /// <summary>
    /// Folds the chord root into 36 to 47, so a chord that climbs the scale may have a lower bass
    /// note than the one before. A scale note of 77 becomes 53, then 41.
    /// </summary>
    private int BassRoot(int degree)
    {
        var note = ScaleNote(degree) - 24;
        while (note >= 48)
        {
            note -= 12;
        }

        while (note < 36)
        {
            note += 12;
        }

        return note;
    }

    /// <summary>Removes the sub-audible rumble the kick and bass leave, which would only eat headroom.</summary>
    private sealed class HighPassStage(double cutoff) : ISampleProcessor
    {
        /// <summary>
        /// Carries filter state from sample to sample, so a stage belongs to one pass over one
        /// buffer.
        /// </summary>
        private OnePoleHighPass filter = new(cutoff, SoundBuffer.Rate);

        public double Process(double x) => filter.Process(x);
    }
}
