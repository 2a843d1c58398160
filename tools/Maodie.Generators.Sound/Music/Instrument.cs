namespace Maodie.Generators.Sound.Music;

/// <summary>The voices a track can be arranged for.</summary>
internal enum Instrument
{
    None,
    MusicBox,
    Marimba,
    Pluck,
    SquareLead,
    ThinSquareLead,
    Flute,
    SoftTriangle,
    SineBass,
    SquareBass,
    SawBass,
    WarmPad,
    Kick,
    Snare,
    Clap,
    HatClosed,
    HatOpen,
    Shaker,
    Rim,
}
