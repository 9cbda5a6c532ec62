using Formats.Buffers;

namespace DevServers.Game;

/// <summary>
/// Reading and writing demo-protocol bodies in the data buffer's layout. A text field is a signed
/// 32-bit byte count followed by that many Big5 bytes (the buffer layout of <see cref="DataBuffer.WriteBuffer"/>).
/// </summary>
public static class GameBody
{
    public static DataBuffer Start(GameMessage code)
    {
        var body = new DataBuffer();
        body.WriteUInt16((ushort)code);
        return body;
    }

    public static void WriteText(DataBuffer body, string text) =>
        body.WriteBuffer(DataBuffer.BIG5Encoding.GetBytes(text));

    /// <summary>The text field at the position; empty when the body is too short for it.</summary>
    public static string ReadText(DataBuffer body)
    {
        int n = body.ReadInt32();
        return body.ReadString(n);
    }

    public static byte[] Login(string name)
    {
        var b = Start(GameMessage.Login);
        WriteText(b, name);
        return b.ToBytes();
    }

    public static byte[] LoginResult(bool ok, uint sessionId, string message)
    {
        var b = Start(GameMessage.LoginResult);
        b.WriteBoolean(ok);
        b.WriteUInt32(sessionId);
        WriteText(b, message);
        return b.ToBytes();
    }

    public static byte[] Chat(string line)
    {
        var b = Start(GameMessage.Chat);
        WriteText(b, line);
        return b.ToBytes();
    }

    public static byte[] ChatLine(string sender, string line)
    {
        var b = Start(GameMessage.ChatLine);
        WriteText(b, sender);
        WriteText(b, line);
        return b.ToBytes();
    }

    public static byte[] Ping(uint token) => WithToken(GameMessage.Ping, token);

    public static byte[] Pong(uint token) => WithToken(GameMessage.Pong, token);

    public static byte[] Notice(string text)
    {
        var b = Start(GameMessage.Notice);
        WriteText(b, text);
        return b.ToBytes();
    }

    private static byte[] WithToken(GameMessage code, uint token)
    {
        var b = Start(code);
        b.WriteUInt32(token);
        return b.ToBytes();
    }
}
