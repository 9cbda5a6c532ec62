namespace Engine.Assets.Audio;

/// <summary>
/// Decoded sound: interleaved float samples in [-1, 1], with the channel count and the sample rate.
/// Made from WAV or OGG Vorbis bytes; the format is told by the bytes, not by a file name.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    public AudioClip(string name, int channels, int frequency, float[] interleaved)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs one channel or more");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip needs a positive sample rate");
        if (interleaved.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(interleaved));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        _data = interleaved;
    }

    public string name { get; set; }
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int samples => _data.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on; returns how many values were copied.</summary>
    public int GetData(float[] destination, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var count = (int)Math.Min(destination.Length, _data.Length - start);
        Array.Copy(_data, start, destination, 0, count);
        return count;
    }

    internal ReadOnlySpan<float> data => _data;

    /// <summary>
    /// A clip from the bytes of a WAV ("RIFF"/"WAVE") or OGG Vorbis ("OggS") file.
    /// Anything else, or a damaged file, raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        if (WavDecoder.Recognises(bytes)) return WavDecoder.Decode(bytes, name);
        if (OggDecoder.Recognises(bytes)) return OggDecoder.Decode(bytes, name);
        throw new InvalidDataException($"\"{name}\" is neither a WAV nor an OGG Vorbis file");
    }
}
