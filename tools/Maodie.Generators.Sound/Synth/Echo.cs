namespace Maodie.Generators.Sound.Synth;

/// <summary>Feedback echo whose repeats are darkened by a low pass, so they sit behind the dry sound.</summary>
internal sealed class Echo : ISampleProcessor
{
    private readonly double[] line;
    private readonly double feedback;
    private readonly double wet;
    private OnePoleLowPass tone;
    private int position;

    public Echo(double delaySeconds, double feedback, double wet, double toneCutoff = 2500)
    {
        line = new double[Math.Max(1, (int)Math.Round(delaySeconds * SoundBuffer.Rate))];
        this.feedback = feedback;
        this.wet = wet;
        tone = new OnePoleLowPass(toneCutoff, SoundBuffer.Rate);
    }

    public double Process(double x)
    {
        var delayed = line[position];
        line[position] = x + tone.Process(delayed) * feedback;
        position = (position + 1) % line.Length;
        return x + delayed * wet;
    }
}
