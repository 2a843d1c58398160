/*
 * Checks WavDecoder.Encode from three sides: header fields and samples are read back through
 * WavContent.Parse, the stored bytes are compared directly, and a rate of zero or below must
 * throw.
 */
using Maodie.Engine.Audio;

namespace Maodie.Generators.Sound.Tests;

public class WavFileTests
{
    [Theory]
    [InlineData(0, 22050)]
    [InlineData(1, 22050)]
    [InlineData(3, 44100)]
    [InlineData(22050, 8000)]
    public void Header_describes_16_bit_mono_pcm_of_the_given_rate_and_length(int count, int rate)
    {
        var samples = Enumerable.Range(0, count).Select(i => (short)(i * 37 - 1000)).ToArray();

        var wav = WavContent.Parse(WavDecoder.Encode(samples, channels: 1, rate));

        Assert.Equal(1, wav.Channels);
        Assert.Equal(rate, wav.SampleRate);
        Assert.Equal(rate * 2, wav.ByteRate);
        Assert.Equal(2, wav.BlockAlign);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.Equal(samples, wav.Samples);
    }

    [Fact]
    public void Samples_are_stored_little_endian_including_the_extremes()
    {
        short[] samples = [short.MinValue, -1, 0, 1, short.MaxValue];

        var bytes = WavDecoder.Encode(samples, channels: 1, 22050);

        // Sample data starts at byte 44, after the header. The low byte comes first: -32768 is
        // 0x8000 and is stored as 00 80, 32767 is 0x7FFF and is stored as FF 7F.
        Assert.Equal(new byte[] { 0x00, 0x80, 0xFF, 0xFF, 0x00, 0x00, 0x01, 0x00, 0xFF, 0x7F }, bytes[44..]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-22050)]
    public void A_rate_that_is_not_positive_is_refused(int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WavDecoder.Encode(new short[4], channels: 1, rate));
    }
}
