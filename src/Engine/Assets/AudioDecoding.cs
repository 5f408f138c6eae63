/*
 * Turns the bytes of an audio file held in memory into float samples, a channel count and a sample
 * rate. Sniff guesses the type from leading bytes, and DecodeWav uses it as its own guard. WAV
 * data is walked chunk by chunk and scaled by ToFloats, while the Ogg and MP3 paths hand their
 * library reader to ReadAll, which drains it. All three paths pass through Check for the accepted
 * ranges. No state survives a call, and bad input surfaces as InvalidDataException, which
 * AudioClipRequest reports as its error.
 */
using System.Buffers.Binary;

namespace Varn.Engine;

/// <summary>
/// Decoders behind <see cref="AudioClip.Decode"/>: a small RIFF/WAVE reader of our own (PCM 8, 16, 24 and 32 bit,
/// IEEE float 32 and 64 bit, also in the extensible wrapper), and the Ogg Vorbis and MP3 decoders of their packages.
/// All return interleaved float samples.
/// </summary>
internal static class AudioDecoding
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>
    /// Each test checks the length first, so empty or very short data gives UNKNOWN instead of
    /// throwing.
    /// </summary>
    public static AudioType Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioType.WAV;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioType.OGGVORBIS;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioType.MPEG;
        // An MP3 without an ID3 tag starts at a frame header, whose first 11 bits are all set: FF
        // FB passes, since FB & E0 is E0.
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return AudioType.MPEG;
        return AudioType.UNKNOWN;
    }

    public static (float[] Samples, int Channels, int Frequency) DecodeWav(byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        if (Sniff(data) != AudioType.WAV) throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        // Requiring 8 bytes for the chunk header also keeps body within the data, so the
        // subtraction below cannot go negative.
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk that claims more than the file holds is cut to what is there, so a truncated
            // data chunk still yields its samples.
            int available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("the WAV format chunk is too short");
                var f = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible tag only marks a wrapper; the real format tag is the first two
                // bytes of the sub-format at offset 24, hence the minimum of 26.
                if (format == FormatExtensible)
                {
                    if (available < 26) throw new InvalidDataException("the WAV extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the WAV data chunk comes before its format chunk");
                return (ToFloats(data.Slice(body, available), format, bits, channels), channels, Check(channels, rate));
            }
            // Chunks are padded to even length: a body at 20 with size 3 puts the next header at
            // 24. The sum is a long because size can reach the full uint range.
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException("the WAV file has no data chunk");
    }

    /// <summary>
    /// Returns the rate unchanged so that the call can stand inside the result tuple.
    /// </summary>
    private static int Check(int channels, int rate)
    {
        if (channels < 1 || channels > 16) throw new InvalidDataException($"unsupported WAV channel count {channels}");
        if (rate < 1 || rate > 768000) throw new InvalidDataException($"unsupported WAV sample rate {rate}");
        return rate;
    }

    private static float[] ToFloats(ReadOnlySpan<byte> pcm, ushort format, int bits, int channels)
    {
        // Runs before Check in DecodeWav, so zero channels must be stopped here, ahead of the
        // division below.
        if (channels < 1) throw new InvalidDataException("the WAV file names no channels");
        int bytesPer = bits / 8;
        bool ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : format == FormatFloat && bits is 32 or 64;
        if (!ok || bits % 8 != 0) throw new InvalidDataException($"unsupported WAV sample format {format} with {bits} bits");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, 4 floats.
        int frames = pcm.Length / (bytesPer * channels);
        var result = new float[frames * channels];
        for (int i = 0; i < result.Length; i++)
        {
            ReadOnlySpan<byte> s = pcm.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so 8-bit 0, 128 and 255 become -1, 0 and
            // about 0.992. The 24-bit shifts left then right copy the sign bit down: FF FF FF
            // becomes -1, not 16777215. Float samples are neither scaled nor clamped.
            result[i] = format == FormatFloat
                ? bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return result;
    }

    public static (float[] Samples, int Channels, int Frequency) DecodeOgg(byte[] data)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            return (ReadAll((buf, off, n) => reader.ReadSamples(buf, off, n), channels), channels, Check(channels, rate));
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Library exceptions are wrapped because AudioClipRequest catches only certain types;
            // the filter lets InvalidDataException from ReadAll or Check through unchanged.
            throw new InvalidDataException("the Ogg Vorbis data cannot be decoded: " + e.Message, e);
        }
    }

    public static (float[] Samples, int Channels, int Frequency) DecodeMp3(byte[] data)
    {
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
            int channels = file.Channels;
            int rate = file.SampleRate;
            float[] samples = ReadAll((buf, off, n) => file.ReadSamples(buf, off, n), channels);
            if (samples.Length == 0) throw new InvalidDataException("the MP3 data holds no frames");
            return (samples, channels, Check(channels, rate));
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("the MP3 data cannot be decoded: " + e.Message, e);
        }
    }

    /// <summary>
    /// Calls read(buffer, offset, count) until it returns zero or less.
    /// </summary>
    private static float[] ReadAll(Func<float[], int, int, int> read, int channels)
    {
        if (channels < 1) throw new InvalidDataException("the audio stream names no channels");
        var chunk = new float[4096 * channels];
        var all = new List<float>(chunk.Length);
        int n;
        while ((n = read(chunk, 0, chunk.Length)) > 0)
            all.AddRange(new ArraySegment<float>(chunk, 0, n));
        // Keeps whole frames only: 7 floats in stereo become 6.
        int whole = all.Count - all.Count % channels;
        return all.GetRange(0, whole).ToArray();
    }
}
