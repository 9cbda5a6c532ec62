/*
 * Checks that AudioClip.Decode turns WAV and Ogg Vorbis bytes into float samples with the right
 * rate, channels and length, and rejects everything else with InvalidDataException. WAV input is
 * built in memory by FixtureFiles.Wav, which also puts an odd-sized LIST chunk before the data, so
 * each good WAV also tests chunk skipping. Ogg input comes from a fixture file.
 */
using Engine.Assets.Audio;

namespace Engine.Tests.Assets.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Expected values are the sample divided by half its range. 8-bit samples are unsigned around
    /// 128, so 255 gives (255 - 128) / 128; wider ones are signed little-endian, so the 24-bit
    /// bytes 00 00 40 are 0x400000 / 0x800000 = 0.5.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "8-bit", FixtureFiles.Wav(1, 1, 8000, 8, [0, 128, 255]), [-1f, 0f, 127 / 128f] },
        { "16-bit", FixtureFiles.Wav(1, 1, 8000, 16, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F]), [-1f, 0f, 32767 / 32768f] },
        { "24-bit", FixtureFiles.Wav(1, 1, 8000, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40]), [-1f, 0.5f] },
        { "32-bit", FixtureFiles.Wav(1, 1, 8000, 32, [0, 0, 0, 0xC0]), [-0.5f] },
        { "float", FixtureFiles.Wav(3, 1, 8000, 32, BitConverter.GetBytes(0.25f)), [0.25f] },
        { "extensible 16-bit", FixtureFiles.Wav(1, 1, 8000, 16, [0x00, 0x40]), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_samples_become_floats_in_the_unit_range(string encoding, byte[] wav, float[] expected)
    {
        // The "extensible" row is rebuilt here with the longer format chunk, where the real format
        // code sits in the extension and the main field holds 0xFFFE.
        var bytes = encoding.StartsWith("extensible") ? FixtureFiles.Wav(1, 1, 8000, 16, [0x00, 0x40], extensible: true) : wav;
        var clip = AudioClip.Decode(bytes, encoding);
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.Equal(expected, data);
        Assert.Equal((1, 8000), (clip.channels, clip.frequency));
    }

    [Fact]
    public void Stereo_wav_counts_frames_and_seconds()
    {
        // 24 bytes at 2 channels of 2 bytes make 6 frames, and 6 frames at 4 per second last 1.5
        // s; samples counts frames, not single values.
        var clip = AudioClip.Decode(FixtureFiles.Wav(1, 2, 4, 16, new byte[2 * 2 * 6]), "stereo");
        Assert.Equal((2, 6, 1.5f), (clip.channels, clip.samples, clip.length));
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_its_rate_channels_and_length()
    {
        var clip = AudioClip.Decode(FixtureFiles.Read("tone.ogg"), "tone");
        Assert.Equal((2, 22050), (clip.channels, clip.frequency));
        Assert.InRange(clip.length, 0.24f, 0.26f);
        // GetData fills interleaved values, so the buffer needs frames times channels.
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        Assert.InRange(data.Max(), 0.2f, 1f);
        // The two channels were written in opposite phase.
        Assert.True(data.Chunk(2).Skip(1000).Take(100).All(f => Math.Abs(f[0] + f[1]) < 0.05f));
    }

    /// <summary>
    /// Cutting the last 8 bytes of an empty WAV removes just the data chunk's header. In the
    /// oversized row, [12..] drops the second RIFF header so that valid chunks follow the LIST
    /// chunk whose size runs past the end.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "not audio", "hello world, not a sound"u8.ToArray() },
        { "no data chunk", FixtureFiles.Wav(1, 1, 8000, 16, [])[..^8] },
        { "ADPCM", FixtureFiles.Wav(2, 1, 8000, 16, [1, 2]) },
        { "12-bit", FixtureFiles.Wav(1, 1, 8000, 12, [1, 2]) },
        { "no format", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8] },
        { "chunk size past the end", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8, .. "LIST"u8, 0xFF, 0xFF, 0xFF, 0xFF, .. FixtureFiles.Wav(1, 1, 8000, 16, [0, 0])[12..]] },
        { "broken ogg", [.. FixtureFiles.Read("tone.ogg")[..60], .. new byte[200]] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_no_sound_raise_invalid_data_naming_the_clip(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(bytes, "clip-" + what));
        Assert.Contains("clip-" + what, e.Message);
    }
}
