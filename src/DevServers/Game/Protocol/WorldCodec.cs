using ProtoBuf;

namespace DevServers.Game.Protocol;

/// <summary>Envelopes to frame bodies and back.</summary>
public static class WorldCodec
{
    public static byte[] Encode(Envelope envelope)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, envelope);
        return stream.ToArray();
    }

    /// <summary>The envelope of a body, or null when the bytes are not one (the sender is then dropped).</summary>
    public static Envelope? Decode(byte[] body)
    {
        try
        {
            return Serializer.Deserialize<Envelope>(new ReadOnlyMemory<byte>(body));
        }
        catch (Exception e) when (e is ProtoException or EndOfStreamException or InvalidOperationException or OverflowException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>How many of the envelope's fields are set: a valid client message has exactly one.</summary>
    public static int SetFields(Envelope e) =>
        new object?[] { e.SignIn, e.SignInResult, e.Joined, e.Left, e.Move, e.Moved, e.Chat, e.ChatLine, e.Emote, e.Emoted, e.Buy, e.BuyResult, e.Notice, e.Ping, e.Pong }
            .Count(f => f != null);
}
