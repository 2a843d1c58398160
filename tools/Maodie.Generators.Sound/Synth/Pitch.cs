namespace Maodie.Generators.Sound.Synth;

internal static class Pitch
{
    /// <summary>Frequency of a note number (69 is A at 440 Hz, 60 is middle C).</summary>
    public static double Frequency(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> as <paramref name="t"/> goes 0 to 1.</summary>
    public static double Glide(double from, double to, double t) => from * Math.Pow(to / from, Math.Clamp(t, 0, 1));
}
