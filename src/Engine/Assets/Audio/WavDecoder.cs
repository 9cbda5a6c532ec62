/*
 * Turns the bytes of a RIFF WAVE file into an AudioClip of float samples. Decode walks the chunk
 * list, keeping the format fields and a span over the sample bytes, and checks them only after the
 * walk, so the two chunks may come in either order. It then picks one reader for the encoding and
 * runs it over each sample. Bad builds the exception for each refusal, so messages carry the
 * clip's name.
 */
using System.Buffers.Binary;

namespace Engine.Assets.Audio;

/// <summary>RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits, and 32- or 64-bit float, plain or extensible.</summary>
internal static class WavDecoder
{
    private const ushort Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    public static bool Recognises(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(byte[] bytes, string name)
    {
        if (!Recognises(bytes)) throw Bad(name, "not a RIFF WAVE file");
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        var rate = 0;
        ReadOnlySpan<byte> samples = default;
        var haveFormat = false;
        var haveData = false;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            // The size is unsigned and may claim up to 4 GB; capping it at the bytes left keeps
            // the cast to int in range.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            var body = at + 8;
            // A truncated last chunk is common in the wild: take what is there.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw Bad(name, "format chunk too short");
                var f = bytes.AsSpan(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == Extensible)
                {
                    // An extensible header keeps the real format code in the first two bytes of
                    // its sub-format GUID, at offset 24, hence the 26 bytes needed.
                    if (available < 26) throw Bad(name, "extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = bytes.AsSpan(body, available);
                haveData = true;
            }
            // Chunks are padded to even length: a body at 20 of size 5 puts the next header at 26.
            // The sum is done in long so that a huge size cannot overflow, and the cap then ends
            // the walk.
            at = (int)Math.Min(body + (long)size + (size & 1), bytes.Length);
        }
        if (!haveFormat) throw Bad(name, "no format chunk");
        if (!haveData) throw Bad(name, "no data chunk");
        if (channels == 0 || rate <= 0) throw Bad(name, "no channels or no sample rate");
        var width = bits / 8;
        // Samples must be tightly packed, as 24-bit stereo in blocks of 6. Passing also means
        // blockAlign is not zero, which the division below relies on.
        if (bits % 8 != 0 || width == 0 || blockAlign != width * channels) throw Bad(name, $"unsupported sample layout ({bits} bits, block {blockAlign})");
        // Integers are divided by half their range. 8-bit samples are unsigned, so 0 gives -1 and
        // 128 gives 0. For 24 bits the sbyte cast carries the sign: FF FF FF reads as -1. Float
        // samples pass unscaled.
        Func<ReadOnlySpan<byte>, float> read = (format, bits) switch
        {
            (Pcm, 8) => s => (s[0] - 128) / 128f,
            (Pcm, 16) => s => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            (Pcm, 24) => s => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
            (Pcm, 32) => s => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            (IeeeFloat, 32) => s => BinaryPrimitives.ReadSingleLittleEndian(s),
            (IeeeFloat, 64) => s => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            _ => throw Bad(name, $"unsupported encoding {format} with {bits} bits"),
        };
        // Rounds down, dropping a partial last frame: 10 bytes in blocks of 4 give 2 frames.
        var frames = samples.Length / blockAlign;
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++) data[i] = read(samples.Slice(i * width, width));
        return new AudioClip(name, channels, rate, data);
    }

    private static InvalidDataException Bad(string name, string why) => new($"WAV \"{name}\": {why}");
}
