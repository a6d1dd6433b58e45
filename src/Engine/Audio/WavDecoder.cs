/*
 * Turns the bytes of a WAV file into interleaved floats, holding no state between calls.
 * ReadHeader walks the chunks, checks the format and returns at the first data chunk with the byte
 * range of its samples; Decode calls it first, then converts exactly that range. The format chunk
 * has to precede the data chunk, because the sample size decides where whole frames end. AudioClip
 * decodes through here in its constructor and copies its channel count, rate and length from the
 * header.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// plain or in a WAVE_FORMAT_EXTENSIBLE header. Bad or cut-off files raise a
/// <see cref="FormatException"/> that names the file and the fault; nothing else escapes.
/// </summary>
public static class WavDecoder
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>What the header says, and where the samples are.</summary>
    public readonly record struct Header(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
    {
        public int BlockAlign => Channels * BitsPerSample / 8;
        /// <summary>
        /// Relies on a header from ReadHeader, whose checks keep the divisor above zero: 4000 bytes
        /// of 16-bit stereo at 4 bytes a frame give 1000 frames.
        /// </summary>
        public int Frames => DataLength / BlockAlign;
    }

    public static Header ReadHeader(ReadOnlySpan<byte> b, string name)
    {
        // The RIFF size in bytes 4 to 7 is not consulted; the walk below is bounded by the real
        // buffer length.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(name, "not a RIFF/WAVE file");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0;
        bool isFloat = false, haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) throw Bad(name, "the format chunk is cut off");
                var f = b.Slice(body, 16);
                // Bytes 8 to 13 (byte rate and block align) are skipped, since BlockAlign is
                // computed from channels and bits.
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag == FormatExtensible)
                {
                    // The sub-format GUID starts with the plain format tag.
                    if (size < 40 || body + 26 > b.Length) throw Bad(name, "the extensible format chunk is cut off");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                }
                if (tag == FormatPcm) isFloat = false;
                else if (tag == FormatFloat) isFloat = true;
                else throw Bad(name, $"sample format {tag} is not PCM or float");
                // At least one channel and 8 bits keep the block size at 1 or more, so the
                // remainder taken for the data chunk cannot divide by zero.
                if (channels is < 1 or > 8) throw Bad(name, $"{channels} channels");
                if (rate is < 1000 or > 384000) throw Bad(name, $"sample rate {rate}");
                bool bitsOk = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
                if (!bitsOk) throw Bad(name, $"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(name, "the data chunk comes before the format chunk");
                // Writers that stream leave the size at 0 or too large; take what is there, whole frames only.
                long available = b.Length - body;
                // With body at 44 in a 1047-byte file and size 0, 1003 bytes are available and
                // 1000 remain for 4-byte frames.
                long length = size == 0 || size > available ? available : size;
                int block = channels * bits / 8;
                length -= length % block;
                if (length <= 0) throw Bad(name, "there are no samples");
                return new Header(channels, rate, bits, isFloat, body, (int)length);
            }
            // Chunks are padded to even length: body 20 with size 5 continues at 26.
            pos = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }
        throw Bad(name, haveFormat ? "there is no data chunk (cut off?)" : "there is no format chunk");
    }

    /// <summary>Decodes the whole file to interleaved float samples in [-1, 1].</summary>
    public static float[] Decode(ReadOnlySpan<byte> b, string name, out Header header)
    {
        header = ReadHeader(b, name);
        var data = b.Slice(header.DataOffset, header.DataLength);
        int bytesPer = header.BitsPerSample / 8;
        var samples = new float[data.Length / bytesPer];
        // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24 bits,
        // shifting left then right by 8 extends the sign: FF FF FF reads as -1, not 16777215.
        for (int i = 0, p = 0; i < samples.Length; i++, p += bytesPer)
            samples[i] = header.IsFloat
                ? header.BitsPerSample == 32 ? BinaryPrimitives.ReadSingleLittleEndian(data[p..]) : (float)BinaryPrimitives.ReadDoubleLittleEndian(data[p..])
                : header.BitsPerSample switch
                {
                    8 => (data[p] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(data[p..]) / 32768f,
                    24 => ((data[p] | data[p + 1] << 8 | data[p + 2] << 16) << 8 >> 8) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(data[p..]) / 2147483648.0),
                };
        return samples;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the compiler sees each caller's throw end
    /// the path.
    /// </summary>
    static FormatException Bad(string name, string why) => new($"sound '{name}' cannot be read as WAV: {why}");
}
