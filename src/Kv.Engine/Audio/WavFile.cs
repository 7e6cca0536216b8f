/*
 * Converts between WAVE bytes and clips of interleaved float samples. Reading first walks the
 * chunk list, noting the format fields and the data bytes, and decodes only after the walk, so the
 * two chunks may come in either order. Writing emits one fixed header followed by 16-bit samples,
 * whatever depth the clip was read from. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kv.Engine;

/// <summary>Reads and writes RIFF WAVE files of 8-, 16- or 32-bit integer or 32-bit float PCM.</summary>
public static class WavFile
{
    /// <exception cref="InvalidDataException">The bytes are not a WAVE file this reader understands.</exception>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name = "wav")
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(pos + 4, 4));
            // A size that is negative or runs past the end is cut to the bytes that remain, so a
            // file truncated inside its data still yields the samples it has.
            if (size < 0 || pos + 8 + size > bytes.Length) size = bytes.Length - pos - 8;
            var body = bytes.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // In the extensible format the real format code is the first two bytes of the
                // sub-format field, at offset 24; without this step such files would be rejected
                // below.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = body;
                haveData = true;
            }
            // Chunks are padded to even length and the pad byte is not counted in the size: a
            // 5-byte chunk at 12 puts the next one at 12 + 8 + 5 + 1 = 26.
            pos += 8 + size + (size & 1);
        }
        if (!haveFormat || !haveData) throw new InvalidDataException("The WAVE file lacks its format or data chunk.");
        if (channels < 1 || rate < 1) throw new InvalidDataException("The WAVE file names no channels or no sample rate.");
        bool isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 32) && !isFloat)
            throw new InvalidDataException($"WAVE format {format} with {bits} bits per sample is not supported.");
        int bytesPerSample = bits / 8;
        int count = samples.Length / bytesPerSample;
        // Integer division drops an incomplete last frame: 7 stereo values make 3 frames, and the
        // loop below decodes 6 values.
        var clip = AudioClip.Create(name, count / channels, channels, rate);
        var data = clip.RawData;
        for (int i = 0; i < count / channels * channels; i++)
        {
            var s = samples.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, giving -1 up to just under 1. 8-bit
            // samples are unsigned with silence at 128, so 0 becomes -1 and 255 becomes about
            // 0.992. Float samples pass through unscaled and may exceed that range.
            data[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits == 8 ? (s[0] - 128) / 128f
                : bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f
                : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f;
        }
        return clip;
    }

    /// <summary>16-bit PCM.</summary>
    public static byte[] Write(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var data = clip.RawData;
        var output = new byte[44 + data.Length * 2];
        var span = output.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out the eight bytes of the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], output.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data.Length * 2);
        // Clamping comes before the cast so that loud samples saturate instead of wrapping: 1.5
        // scales to about 49150 and is stored as 32767.
        for (int i = 0; i < data.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(data[i] * 32767f), -32768, 32767));
        return output;
    }
}
