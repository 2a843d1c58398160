namespace Maodie.Generators.Sound.Music;

internal enum BassStyle
{
    /// <summary>Root and fifth, two long notes a bar.</summary>
    Long,

    /// <summary>Syncopated root with an octave jump.</summary>
    Pop,

    /// <summary>Quarter notes through the chord, leaning into the next root.</summary>
    Walking,

    /// <summary>Straight eighths between root and octave.</summary>
    Driving,

    /// <summary>Short hopping notes on root, fifth and octave.</summary>
    Bouncy,
}

internal enum ChordStyle
{
    /// <summary>Held chords, one a bar.</summary>
    Pad,

    /// <summary>Broken chord in eighth notes.</summary>
    Arpeggio,

    /// <summary>Short chords on the off-beats.</summary>
    Offbeat,

    /// <summary>Strummed chords on the first and third beats.</summary>
    Strum,
}

internal enum DrumStyle
{
    /// <summary>Light kick, rim and shaker.</summary>
    Soft,

    /// <summary>Kick, back-beat snare, eighth hats.</summary>
    Pop,

    /// <summary>Kick on every beat, clap and snare, sixteenth hats.</summary>
    Lively,

    /// <summary>Skipping kick with swung hats.</summary>
    Shuffle,
}

internal enum Density
{
    Calm,
    Normal,
    Busy,
}

/// <summary>
/// Everything that makes one track itself: tempo, key, chords, arrangement and mix. The melody is
/// composed from <see cref="Seed"/>, so a plan always renders to the same music.
/// </summary>
internal sealed record SongPlan
{
    public required string Name { get; init; }

    public required uint Seed { get; init; }

    /// <summary>Beats per minute.</summary>
    public required double Tempo { get; init; }

    /// <summary>Length in 4/4 bars; whole eight-bar sections.</summary>
    public required int Bars { get; init; }

    /// <summary>Note number of the key's tonic in the melody's octave.</summary>
    public required int Root { get; init; }

    /// <summary>Seven semitone offsets of the mode from the tonic.</summary>
    public required int[] Scale { get; init; }

    /// <summary>Four chords as scale degrees from 0 (tonic); the last leads back to the first.</summary>
    public required int[] Progression { get; init; }

    /// <summary>Chords of the contrasting section.</summary>
    public required int[] BridgeProgression { get; init; }

    public required Instrument Lead { get; init; }

    /// <summary>Second melody voice in the later sections, an octave from the melody.</summary>
    public required Instrument Counter { get; init; }

    public required Instrument Bass { get; init; }

    public required Instrument Chords { get; init; }

    public required BassStyle BassStyle { get; init; }

    public required ChordStyle ChordStyle { get; init; }

    public required DrumStyle DrumStyle { get; init; }

    public required Density Density { get; init; }

    /// <summary>0 for straight eighths; up to about 0.3 for a lilt.</summary>
    public double Swing { get; init; }

    public double Reverb { get; init; } = 0.25;

    public double Echo { get; init; } = 0.2;

    public double Drive { get; init; } = 1.5;

    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
}
