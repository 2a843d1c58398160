/*
 * Holds the song plans as plain data: two named plans, an ordered array, and a property that joins
 * them. Sequencer reads a plan and sets the limits on editing one: Bars must be a positive
 * multiple of eight, progressions need four entries, and scales need seven. Bars also fixes the
 * form, with 16 giving an opening and a reprise, 24 putting a bridge between them, and 32 adding a
 * main section. Plans in the same mode share one scale array, so writing to it would change them
 * all.
 */
namespace Maodie.Generators.Sound.Music;

/// <summary>
/// The game's music: the calm menu track, the battle track, and the eight tracks of the play list,
/// each in its own key, tempo and instrumentation.
/// </summary>
internal static class TrackList
{
    /// <summary>
    /// Runs for 256 steps at tempo 84, about 45.7 seconds. As the chord style is already Pad, the
    /// opening and the reprise use the same chord voice, and the reprise stands out by its flute
    /// and extra drum hits. Root is at least 72, so the flute plays an octave below the melody.
    /// Changing Seed writes a different tune over the same chords.
    /// </summary>
    public static readonly SongPlan Menu = new()
    {
        Name = "冰",
        Seed = 11,
        Tempo = 84,
        Bars = 16,
        Root = 77, // F
        Scale = SongPlan.Major,
        Progression = [0, 5, 3, 4],
        BridgeProgression = [3, 4, 2, 5],
        Lead = Instrument.MusicBox,
        Counter = Instrument.Flute,
        Bass = Instrument.SineBass,
        Chords = Instrument.WarmPad,
        BassStyle = BassStyle.Long,
        ChordStyle = ChordStyle.Pad,
        DrumStyle = DrumStyle.Soft,
        Density = Density.Calm,
        Swing = 0.12,
        Reverb = 0.35,
        Echo = 0.25,
        Drive = 1.2,
    };

    /// <summary>
    /// Its 512 steps of 0.1 seconds last 51.2 seconds and pass through all four kinds of section.
    /// The progression 0, 5, 2, 6 in A minor has the roots A, F, C and G. During the opening, held
    /// WarmPad chords replace the plucked arpeggio. Root is below 72, so the counter-melody lies an
    /// octave above the lead. Swing is left out and stays 0, which keeps the eighths even.
    /// </summary>
    public static readonly SongPlan Battle = new()
    {
        Name = "多分风",
        Seed = 23,
        Tempo = 150,
        Bars = 32,
        Root = 69, // A minor
        Scale = SongPlan.Minor,
        Progression = [0, 5, 2, 6],
        BridgeProgression = [3, 4, 0, 4],
        Lead = Instrument.SquareLead,
        Counter = Instrument.ThinSquareLead,
        Bass = Instrument.SawBass,
        Chords = Instrument.Pluck,
        BassStyle = BassStyle.Driving,
        ChordStyle = ChordStyle.Arpeggio,
        DrumStyle = DrumStyle.Lively,
        Density = Density.Busy,
        Reverb = 0.18,
        Echo = 0.15,
        Drive = 1.8,
    };

    /// <summary>The play list in play order.</summary>
    public static readonly SongPlan[] Playlist =
    [
        new()
        {
            // Degrees 0, 4, 5, 3 in C major are the chords C, G, A minor and F. Swing, Reverb,
            // Echo and Drive are left out here and take the SongPlan defaults of 0, 0.25, 0.2 and
            // 1.5; other entries name only those they change. Root is exactly 72, which still
            // counts as high, so the music box plays an octave below the marimba.
            Name = "晨光",
            Seed = 31,
            Tempo = 104,
            Bars = 16,
            Root = 72, // C
            Scale = SongPlan.Major,
            Progression = [0, 4, 5, 3],
            BridgeProgression = [3, 0, 3, 4],
            Lead = Instrument.Marimba,
            Counter = Instrument.MusicBox,
            Bass = Instrument.SineBass,
            Chords = Instrument.Pluck,
            BassStyle = BassStyle.Pop,
            ChordStyle = ChordStyle.Offbeat,
            DrumStyle = DrumStyle.Pop,
            Density = Density.Normal,
        },
        new()
        {
            Name = "散步",
            Seed = 37,
            Tempo = 92,
            Bars = 16,
            Root = 67, // G
            Scale = SongPlan.Major,
            Progression = [0, 3, 1, 4],
            BridgeProgression = [5, 1, 3, 4],
            Lead = Instrument.Flute,
            Counter = Instrument.Marimba,
            Bass = Instrument.SineBass,
            Chords = Instrument.Pluck,
            BassStyle = BassStyle.Walking,
            ChordStyle = ChordStyle.Strum,
            DrumStyle = DrumStyle.Shuffle,
            Density = Density.Normal,
            Swing = 0.22,
        },
        new()
        {
            Name = "糖果",
            Seed = 41,
            Tempo = 132,
            Bars = 24,
            Root = 74, // D
            Scale = SongPlan.Major,
            Progression = [0, 5, 1, 4],
            BridgeProgression = [3, 4, 2, 5],
            Lead = Instrument.ThinSquareLead,
            Counter = Instrument.MusicBox,
            Bass = Instrument.SquareBass,
            Chords = Instrument.Pluck,
            BassStyle = BassStyle.Bouncy,
            ChordStyle = ChordStyle.Arpeggio,
            DrumStyle = DrumStyle.Pop,
            Density = Density.Busy,
            Reverb = 0.15,
            Drive = 1.6,
        },
        new()
        {
            Name = "小溪",
            Seed = 43,
            Tempo = 72,
            Bars = 16,
            Root = 75, // E flat
            Scale = SongPlan.Major,
            Progression = [0, 2, 3, 4],
            BridgeProgression = [5, 3, 1, 4],
            Lead = Instrument.Pluck,
            Counter = Instrument.Flute,
            Bass = Instrument.SineBass,
            Chords = Instrument.WarmPad,
            BassStyle = BassStyle.Long,
            ChordStyle = ChordStyle.Pad,
            DrumStyle = DrumStyle.Soft,
            Density = Density.Calm,
            Reverb = 0.4,
            Echo = 0.3,
            Drive = 1.2,
        },
        new()
        {
            Name = "跳跳",
            Seed = 47,
            Tempo = 120,
            Bars = 24,
            Root = 70, // B flat
            Scale = SongPlan.Mixolydian,
            Progression = [0, 6, 3, 0],
            BridgeProgression = [3, 3, 0, 4],
            Lead = Instrument.MusicBox,
            Counter = Instrument.SquareLead,
            Bass = Instrument.SquareBass,
            Chords = Instrument.Marimba,
            BassStyle = BassStyle.Bouncy,
            ChordStyle = ChordStyle.Offbeat,
            DrumStyle = DrumStyle.Pop,
            Density = Density.Normal,
            Swing = 0.1,
        },
        new()
        {
            Name = "晚风",
            Seed = 53,
            Tempo = 86,
            Bars = 16,
            Root = 74, // D dorian
            Scale = SongPlan.Dorian,
            Progression = [0, 3, 0, 4],
            BridgeProgression = [2, 3, 6, 4],
            Lead = Instrument.Flute,
            Counter = Instrument.SoftTriangle,
            Bass = Instrument.SineBass,
            Chords = Instrument.WarmPad,
            BassStyle = BassStyle.Long,
            ChordStyle = ChordStyle.Pad,
            DrumStyle = DrumStyle.Shuffle,
            Density = Density.Calm,
            Swing = 0.18,
            Reverb = 0.35,
        },
        new()
        {
            Name = "星星",
            Seed = 59,
            Tempo = 112,
            Bars = 16,
            Root = 69, // A
            Scale = SongPlan.Major,
            Progression = [0, 3, 5, 4],
            BridgeProgression = [3, 4, 5, 4],
            Lead = Instrument.MusicBox,
            Counter = Instrument.Marimba,
            Bass = Instrument.SawBass,
            Chords = Instrument.Pluck,
            BassStyle = BassStyle.Pop,
            ChordStyle = ChordStyle.Arpeggio,
            DrumStyle = DrumStyle.Pop,
            Density = Density.Normal,
            Reverb = 0.3,
        },
        new()
        {
            Name = "午睡",
            Seed = 61,
            Tempo = 66,
            Bars = 16,
            Root = 64, // E
            Scale = SongPlan.Major,
            Progression = [0, 3, 0, 4],
            BridgeProgression = [5, 3, 1, 4],
            Lead = Instrument.SoftTriangle,
            Counter = Instrument.MusicBox,
            Bass = Instrument.SineBass,
            Chords = Instrument.Pluck,
            BassStyle = BassStyle.Long,
            ChordStyle = ChordStyle.Strum,
            DrumStyle = DrumStyle.Soft,
            Density = Density.Calm,
            Swing = 0.15,
            Reverb = 0.4,
            Drive = 1.2,
        },
    ];

    /// <summary>
    /// Builds a new sequence on each access, though the plans in it are the same objects. A plan
    /// added to Playlist appears here by itself, but a new field beside Menu and Battle has to be
    /// listed by hand.
    /// </summary>
    public static IEnumerable<SongPlan> All => [Menu, Battle, .. Playlist];
}
