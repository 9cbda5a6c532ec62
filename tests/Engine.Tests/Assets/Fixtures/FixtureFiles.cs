namespace Engine.Tests.Assets;

/// <summary>
/// Small files made once with ImageMagick and oggenc: pixels.png (4 x 2: red at the top left, half-transparent
/// green beside it, blue at the bottom right, the rest transparent), solid.jpg (16 x 8 of rgb(0, 128, 255)),
/// tone.ogg (0.25 s of 440 Hz, stereo, 22050 Hz).
/// </summary>
internal static class FixtureFiles
{
    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));

    /// <summary>A RIFF WAVE file around <paramref name="samples"/> (already in the sample format).</summary>
    public static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] samples, bool extensible = false)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        var fmtSize = extensible ? 40 : 16;
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtSize + 8 + samples.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22); w.Write(bits); w.Write(0);
            w.Write(format); w.Write(new byte[14]);
        }
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });   // an odd-sized chunk to skip, with its pad byte
        w.Write("data"u8); w.Write(samples.Length); w.Write(samples);
        w.Flush();
        return m.ToArray();
    }
}
