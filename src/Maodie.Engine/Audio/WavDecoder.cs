/*
 * Turns WAV bytes into an AudioClip and sample arrays back into WAV bytes. Register ties the file
 * ending to DecodeOrLog, which calls Decode and logs the reason when no clip comes back. Decode
 * walks the file's chunks in order, remembers the format chunk and returns at the first data
 * chunk. Encode writes a fixed 44-byte header followed by the samples, in a layout Decode can read
 * for one or two channels. No state is kept between calls.
 */
using System.Buffers.Binary;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Audio;

/// <summary>Reads WAV files holding 16-bit PCM, mono or stereo, into audio clips.</summary>
public static class WavDecoder
{
    public const string FileEnding = ".wav";

    /// <summary>Makes ".wav" files loadable as <see cref="AudioClip"/> assets.</summary>
    public static void Register() => AssetDecoders.Register(FileEnding, static (name, bytes, _) => DecodeOrLog(name, bytes));

    /// <summary>The clip, or null with the reason in <paramref name="error"/>.</summary>
    public static AudioClip? Decode(string name, byte[] bytes, out string? error)
    {
        error = null;
        var data = bytes.AsSpan();
        // The length test comes first, so the slices up to byte 12 stay in range on short or empty
        // input.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }

        // These outlive one pass of the loop because the format and the samples sit in separate
        // chunks.
        int channels = 0, sampleRate = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        // A chunk header takes 8 bytes: fewer left over end the walk without an error of their
        // own.
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var body = offset + 8;
            // Compared unsigned, so a size above int.MaxValue is refused here and the casts to int
            // below cannot overflow.
            if (size > (uint)(data.Length - body))
            {
                error = "a chunk runs past the end of the file";
                return null;
            }

            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The last field read, the bit depth, occupies bytes 14 and 15.
                if (chunk.Length < 16)
                {
                    error = "the format chunk is too short";
                    return null;
                }

                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // Format 1 is plain PCM. Refusing zero channels here also keeps the frame division
                // below from dividing by zero.
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || sampleRate <= 0)
                {
                    error = $"only 16-bit PCM mono or stereo is supported (format {format}, {bits} bits, {channels} channels, {sampleRate} Hz)";
                    return null;
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "the data chunk comes before the format chunk";
                    return null;
                }

                // A trailing part frame is dropped rather than read past.
                var frames = chunk.Length / (2 * channels);
                // A 10-byte stereo chunk gives 10 / 4 = 2 frames, so 4 samples, and its last 2
                // bytes are left out.
                var samples = new short[frames * channels];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
                }

                // The clip keeps the caller's array itself, not a copy, so changing the bytes
                // later changes EncodedWav. Chunks after the data are not looked at.
                return new AudioClip(name, samples, channels, sampleRate, bytes);
            }

            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        error = haveFormat ? "the file has no data chunk" : "the file has no format chunk";
        return null;
    }

    /// <summary>Writes a clip as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode(AudioClip clip) => Encode(clip.Samples, clip.Channels, clip.SampleRate);

    /// <summary>
    /// The one WAV writer: 16-bit PCM samples (interleaved when there are several channels) in the RIFF
    /// wave container, little-endian.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], samples[i]);
        }

        return bytes;
    }

    private static AudioClip? DecodeOrLog(string name, byte[] bytes)
    {
        var clip = Decode(name, bytes, out var error);
        if (clip is null)
        {
            Log.Error($"Sound file \"{name}\" cannot be read: {error}.");
        }

        return clip;
    }
}
