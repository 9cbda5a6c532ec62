namespace Formats.Tests.Images;

/// <summary>Seeded mutations of a valid file: flipped bytes, random runs, cuts and growths.</summary>
internal static class Fuzz
{
    public static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = (byte[])valid.Clone();
        switch (random.Next(4))
        {
            case 0:
                for (var i = random.Next(1, 6); i > 0; i--) bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                break;
            case 1:
                var at = random.Next(bytes.Length);
                random.NextBytes(bytes.AsSpan(at, Math.Min(4, bytes.Length - at)));
                break;
            case 2:
                Array.Resize(ref bytes, random.Next(bytes.Length));
                break;
            default:
                // a header field set to an extreme value
                var field = random.Next(Math.Max(1, Math.Min(bytes.Length - 4, 80)));
                BitConverter.TryWriteBytes(bytes.AsSpan(field), random.Next(2) == 0 ? int.MaxValue : int.MinValue + random.Next(3));
                break;
        }
        return bytes;
    }
}
