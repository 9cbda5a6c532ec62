using NVorbis;

namespace Engine.Assets.Audio;

/// <summary>OGG Vorbis files, decoded whole by NVorbis.</summary>
internal static class OggDecoder
{
    public static bool Recognises(ReadOnlySpan<byte> b) => b.Length >= 4 && b[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(byte[] bytes, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            // The header's length is only a hint: a damaged file must not make us reserve gigabytes.
            var samples = new List<float>((int)Math.Clamp(reader.TotalSamples * channels, 4096, bytes.Length * 32L));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            return new AudioClip(name, channels, reader.SampleRate, samples.ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"OGG \"{name}\": {e.Message}", e);
        }
    }
}
