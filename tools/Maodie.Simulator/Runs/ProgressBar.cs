using System.Diagnostics;
using System.Globalization;

namespace Maodie.Simulator.Runs;

/// <summary>
/// A progress bar with the battles played, their rate and an estimate of the time left, redrawn in place on a
/// terminal at most a few times a second (and as plain lines, now and then, when the output is not a terminal).
/// </summary>
public sealed class ProgressBar(TextWriter output, long total, bool terminal)
{
    private const int Width = 30;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastDrawn = TimeSpan.FromDays(-1);
    private long done;
    private long drawnDone = -1;
    private int battles;

    public TimeSpan Elapsed => clock.Elapsed;

    /// <summary>Work done, in the run's own units (levels of campaigns, or battles).</summary>
    public void Advance(long units, int battlesPlayed)
    {
        done = Math.Min(total, done + units);
        battles += battlesPlayed;
        var now = clock.Elapsed;
        var every = terminal ? TimeSpan.FromMilliseconds(250) : TimeSpan.FromSeconds(10);
        if (now - lastDrawn >= every || (done == total && drawnDone != done))
        {
            lastDrawn = now;
            Draw(now);
        }
    }

    public void Finish()
    {
        done = total;
        if (terminal || drawnDone != done)
        {
            Draw(clock.Elapsed);
        }

        if (terminal)
        {
            output.WriteLine();
        }
    }

    public static string Format(TimeSpan span) => span.TotalHours >= 1
        ? ((int)span.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + span.ToString(@"mm\:ss", CultureInfo.InvariantCulture)
        : span.ToString(@"m\:ss", CultureInfo.InvariantCulture);

    private void Draw(TimeSpan now)
    {
        drawnDone = done;
        var share = total == 0 ? 1.0 : (double)done / total;
        var filled = (int)Math.Round(share * Width);
        var rate = now.TotalSeconds > 0 ? battles / now.TotalSeconds : 0;
        var left = share > 0 && done < total ? TimeSpan.FromSeconds(now.TotalSeconds * (1 - share) / share) : TimeSpan.Zero;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('-', Width - filled)}] {share * 100,5:F1}%  {battles,7:N0} battles  {rate * 60,7:N0}/min  elapsed {Format(now)}  left ~{Format(left)}");
        if (terminal)
        {
            output.Write("\r" + line + "  ");
        }
        else
        {
            output.WriteLine(line);
        }

        output.Flush();
    }
}
