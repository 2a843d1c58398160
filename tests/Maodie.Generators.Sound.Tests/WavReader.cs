/*
 * Parses a wave file held in memory and fails the running test at the first header field that is
 * not as expected. Parse accepts just one layout, a 44-byte header followed directly by 16-bit
 * samples, and returns channels, rates and sample size as read, so that callers can assert on
 * them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Maodie.Generators.Sound.Tests;

/// <summary>An independent reader of the wave files the generator writes, strict about every header field.</summary>
public sealed record WavContent(int Channels, int SampleRate, int ByteRate, int BlockAlign, int BitsPerSample, short[] Samples)
{
    /// <summary>
    /// The cast avoids integer division: 11025 samples at 22050 give 0.5, not 0. Samples are not
    /// divided by Channels, so the result is a duration for mono data.
    /// </summary>
    public double Seconds => (double)Samples.Length / SampleRate;

    public static WavContent Parse(byte[] bytes)
    {
        Assert.True(bytes.Length >= 44, "file shorter than a wave header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        // A format block of 16 bytes with format code 1 means plain PCM without extension fields,
        // which is what keeps the data at offset 44.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        var channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28));
        var blockAlign = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32));
        var bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        var dataSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataSize);
        Assert.Equal(0, dataSize % 2);

        var samples = new short[dataSize / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        }

        return new WavContent(channels, rate, byteRate, blockAlign, bits, samples);
    }
}
