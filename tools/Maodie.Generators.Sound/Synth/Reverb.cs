namespace Maodie.Generators.Sound.Synth;

/// <summary>
/// A light room: four damped feedback combs in parallel, then two all-pass diffusers. The delays are
/// mutually prime sample counts so the combs do not ring on a common pitch.
/// </summary>
internal sealed class Reverb : ISampleProcessor
{
    private static readonly int[] CombDelays = [557, 593, 641, 677];
    private static readonly int[] AllPassDelays = [277, 211];

    private readonly double[][] combs;
    private readonly double[] combFilter;
    private readonly int[] combPos;
    private readonly double[][] allPasses;
    private readonly int[] allPassPos;
    private readonly double feedback;
    private readonly double damping;
    private readonly double wet;

    /// <param name="size">0 to 1: longer tail as it grows.</param>
    /// <param name="wet">Level of the room added to the dry sound.</param>
    public Reverb(double size, double wet, double damping = 0.35)
    {
        combs = CombDelays.Select(d => new double[d]).ToArray();
        combFilter = new double[CombDelays.Length];
        combPos = new int[CombDelays.Length];
        allPasses = AllPassDelays.Select(d => new double[d]).ToArray();
        allPassPos = new int[AllPassDelays.Length];
        feedback = 0.7 + 0.25 * Math.Clamp(size, 0, 1);
        this.damping = damping;
        this.wet = wet;
    }

    public double Process(double x)
    {
        var input = x * 0.25;
        var sum = 0.0;
        for (var c = 0; c < combs.Length; c++)
        {
            var line = combs[c];
            var p = combPos[c];
            var y = line[p];
            combFilter[c] = y * (1 - damping) + combFilter[c] * damping;
            line[p] = input + combFilter[c] * feedback;
            combPos[c] = (p + 1) % line.Length;
            sum += y;
        }

        for (var a = 0; a < allPasses.Length; a++)
        {
            var line = allPasses[a];
            var p = allPassPos[a];
            var buffered = line[p];
            line[p] = sum + buffered * 0.5;
            allPassPos[a] = (p + 1) % line.Length;
            sum = buffered - sum;
        }

        return x + sum * wet;
    }
}
