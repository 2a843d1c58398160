namespace Maodie.Generators.Sound.Synth;

/// <summary>
/// Final stage of every sound: offset removal, a soft clipper that rounds off the loudest peaks,
/// gain to a fixed peak level just under full scale, and rounding to 16-bit samples.
/// </summary>
internal static class Mastering
{
    /// <summary>Peak level of every file: −1 dBFS, which leaves room for playback resampling.</summary>
    public static readonly double PeakLevel = Math.Pow(10, -1 / 20.0);

    /// <summary>Loudness ceiling of a one-shot sound (−9 dBFS): a steady tone at full peak would drown out the rest.</summary>
    public static readonly double EffectRmsCeiling = Math.Pow(10, -9 / 20.0);

    /// <summary>
    /// <paramref name="drive"/> above 1 pushes the peaks into the clipper's curve (denser, louder
    /// sound); 1 leaves the wave almost untouched.
    /// </summary>
    public static short[] Finish(SoundBuffer buffer, double drive)
    {
        var s = buffer.Samples;
        if (buffer.Loops)
        {
            // A constant offset in a loop would never settle; take it out exactly.
            var mean = s.Average();
            for (var i = 0; i < s.Length; i++)
            {
                s[i] -= mean;
            }
        }
        else
        {
            FadeEdges(s);
        }

        Scale(s, 1.0);
        var norm = Math.Tanh(drive);
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = Math.Tanh(s[i] * drive) / norm;
        }

        Scale(s, PeakLevel);
        if (!buffer.Loops)
        {
            var rms = Math.Sqrt(s.Sum(v => v * v) / s.Length);
            if (rms > EffectRmsCeiling)
            {
                Scale(s, PeakLevel * EffectRmsCeiling / rms);
            }
        }

        var pcm = new short[s.Length];
        for (var i = 0; i < s.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(Math.Round(s[i] * 32767), -32767, 32767);
        }

        return pcm;
    }

    private static void Scale(double[] s, double peak)
    {
        var max = 0.0;
        foreach (var v in s)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max < 1e-12)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }
    }

    /// <summary>A one-shot sound starts and ends at silence, so it never clicks when cut in or out.</summary>
    private static void FadeEdges(double[] s)
    {
        var fadeIn = Math.Min(s.Length / 4, SoundBuffer.Rate / 1000);
        var fadeOut = Math.Min(s.Length / 4, SoundBuffer.Rate / 50);
        for (var i = 0; i < fadeIn; i++)
        {
            s[i] *= (double)i / fadeIn;
        }

        for (var i = 0; i < fadeOut; i++)
        {
            s[s.Length - 1 - i] *= (double)i / fadeOut;
        }
    }
}
