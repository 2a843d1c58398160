/*
 * Checks WavDecoder with bytes its own Encode has made, either whole or damaged at known offsets.
 * Decode hands back a clip, or null with the reason in its out parameter; the decoder registered
 * with AssetDecoders turns that reason into a log line naming the asset. The offsets hold because
 * Encode puts 44 header bytes before the samples.
 */
using Maodie.Engine.Audio;
using Maodie.Engine.Content;

namespace Maodie.Engine.Tests.Audio;

public sealed class WavDecoderTests : EngineTest
{
    [Theory]
    [InlineData(1, 22050, 11025, 0.5f)]
    [InlineData(2, 44100, 88200, 1f)]
    public void Encoded_clips_read_back_with_their_samples_and_length(int channels, int rate, int samples, float length)
    {
        var data = new short[samples];
        for (var i = 0; i < data.Length; i++)
        {
            // The cast wraps past the 16-bit range: i = 1427 gives 32799, stored as -32737.
            data[i] = (short)((i * 37) - 20000);
        }

        var bytes = WavDecoder.Encode(new AudioClip("x", data, channels, rate));
        var clip = WavDecoder.Decode("x.wav", bytes, out var error)!;

        Assert.Null(error);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(data, clip.Samples);
        // The sample count covers both channels together, so 88200 values in stereo at 44100 Hz
        // last 88200 / 2 / 44100 = 1 second.
        Assert.Equal(length, clip.Length);
        Assert.Same(bytes, clip.EncodedWav);
    }

    [Fact]
    public void Unknown_chunks_with_odd_lengths_are_skipped()
    {
        var plain = WavDecoder.Encode(new AudioClip("x", [1, 2, 3], 1, 8000));
        // The chunk states length 3 but takes four bytes of body, because RIFF pads odd chunks to
        // an even size. Skipping just three would look for the next header one byte early.
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 9, 9, 9, 0 };
        var bytes = plain[..12].Concat(list).Concat(plain[12..]).ToArray();

        var clip = WavDecoder.Decode("x.wav", bytes, out _)!;

        Assert.Equal(new short[] { 1, 2, 3 }, clip.Samples);
    }

    /// <summary>
    /// The patched offsets are format 20, channels 22, bit depth 34 and data size 40. The size
    /// becomes 65535, while four samples take 8 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "too short", b => b[..10], "not a RIFF/WAVE file" },
        { "not wave", b => Patch(b, 8, "AVI "u8.ToArray()), "not a RIFF/WAVE file" },
        { "8-bit", b => Patch(b, 34, [8, 0]), "only 16-bit PCM mono or stereo is supported (format 1, 8 bits, 1 channels, 8000 Hz)" },
        { "compressed", b => Patch(b, 20, [3, 0]), "only 16-bit PCM mono or stereo is supported (format 3, 16 bits, 1 channels, 8000 Hz)" },
        { "six channels", b => Patch(b, 22, [6, 0]), "only 16-bit PCM mono or stereo is supported (format 1, 16 bits, 6 channels, 8000 Hz)" },
        { "data too long", b => Patch(b, 40, [255, 255, 0, 0]), "a chunk runs past the end of the file" },
        { "no data", b => b[..36], "the file has no data chunk" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_give_no_clip_and_say_why(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(WavDecoder.Encode(new AudioClip("x", [1, 2, 3, 4], 1, 8000)));

        Assert.Null(WavDecoder.Decode(what, bytes, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void The_registered_decoder_reads_wav_files_and_logs_damaged_ones()
    {
        var decoder = AssetDecoders.For("music/冰.wav")!;
        var good = WavDecoder.Encode(new AudioClip("冰", [5, 6], 1, 8000));

        Assert.IsType<AudioClip>(decoder("冰", good, _ => null));
        Assert.Null(decoder("坏", [1, 2, 3], _ => null));
        Assert.Equal(["Sound file \"坏\" cannot be read: not a RIFF/WAVE file."], Logs.Errors);
    }

    private static byte[] Patch(byte[] bytes, int at, byte[] with)
    {
        // Patching a copy leaves the caller's bytes as they were.
        var copy = (byte[])bytes.Clone();
        with.CopyTo(copy, at);
        return copy;
    }
}
