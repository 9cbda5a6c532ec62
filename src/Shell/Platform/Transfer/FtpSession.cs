using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Shell.Platform.Transfer;

/// <summary>A refusal or failure of the FTP server, or a request refused before it was sent.</summary>
public sealed class FtpException(string message) : IOException(message);

/// <summary>
/// One logged-in FTP control connection and its passive data connections: just the commands the
/// transfers need. Paths are taken from the login folder; a path or name with a line break is refused, since
/// it would smuggle a second command. Data connections go to the control connection's own peer,
/// whatever address the server names, so that a server cannot point them elsewhere.
/// </summary>
public sealed partial class FtpSession : IDisposable
{
    private readonly TcpClient _control;
    private readonly NetworkStream _stream;
    private readonly StreamReader _reader;
    private readonly int _timeoutMs;

    private FtpSession(TcpClient control, int timeoutMs)
    {
        _control = control;
        _timeoutMs = timeoutMs;
        _stream = control.GetStream();
        _stream.ReadTimeout = _stream.WriteTimeout = timeoutMs;
        _reader = new StreamReader(_stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
    }

    /// <summary>Connects to "host:port" and logs in; the password never appears in an error.</summary>
    public static FtpSession Open(string address, string user, string password, int timeoutMs)
    {
        var (host, port) = SplitAddress(address);
        var client = new TcpClient { NoDelay = true, ReceiveTimeout = timeoutMs, SendTimeout = timeoutMs };
        try
        {
            if (!client.ConnectAsync(host, port).Wait(timeoutMs)) throw new FtpException($"no connection to {address} in {timeoutMs} ms");
        }
        catch (AggregateException e) when (e.InnerException is SocketException s)
        {
            client.Dispose();
            throw new FtpException($"no connection to {address}: {s.Message}");
        }
        catch
        {
            client.Dispose();
            throw;
        }
        var session = new FtpSession(client, timeoutMs);
        try
        {
            session.Expect(session.ReadReply(), "greeting", 220);
            var reply = session.Send("USER", user);
            if (reply.code == 331) reply = session.SendSecret("PASS", password);
            session.Expect(reply, "login", 230);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    public void Store(string path, ReadOnlySpan<byte> data)
    {
        Expect(Send("TYPE", "I"), "TYPE", 200);
        using var channel = OpenData();
        Expect(Send("STOR", path), "STOR", 125, 150);
        using (var stream = channel.GetStream()) stream.Write(data);
        Expect(ReadReply(), "STOR", 226, 250);
    }

    /// <summary>Copies the file at <paramref name="path"/> to <paramref name="output"/> in chunks of <paramref name="chunkSize"/> bytes.</summary>
    public void Retrieve(string path, bool ascii, Stream output, int chunkSize)
    {
        Expect(Send("TYPE", ascii ? "A" : "I"), "TYPE", 200);
        using var channel = OpenData();
        Expect(Send("RETR", path), "RETR", 125, 150);
        using (var stream = channel.GetStream())
        {
            var buffer = new byte[chunkSize];
            int n;
            while ((n = stream.Read(buffer)) > 0) output.Write(buffer, 0, n);
        }
        Expect(ReadReply(), "RETR", 226, 250);
    }

    /// <summary>The lines of a LIST or NLST answer for <paramref name="path"/>.</summary>
    public List<string> Listing(string verb, string path)
    {
        Expect(Send("TYPE", "A"), "TYPE", 200);
        using var channel = OpenData();
        Expect(Send(verb, path), verb, 125, 150);
        var lines = new List<string>();
        using (var reader = new StreamReader(channel.GetStream(), Encoding.UTF8))
            while (reader.ReadLine() is { } line) lines.Add(line);
        Expect(ReadReply(), verb, 226, 250);
        return lines;
    }

    public void MakeDirectory(string path) => Expect(Send("MKD", path), "MKD", 257);

    /// <summary>Renames <paramref name="path"/>; a relative <paramref name="newName"/> is taken in the same folder.</summary>
    public void Rename(string path, string newName)
    {
        var slash = path.LastIndexOf('/');
        if (slash > 0) Expect(Send("CWD", path[..slash]), "CWD", 250);
        Expect(Send("RNFR", path[(slash + 1)..]), "RNFR", 350);
        Expect(Send("RNTO", newName), "RNTO", 250);
    }

    public void Dispose()
    {
        try
        {
            if (_control.Connected) WriteLine("QUIT");
        }
        catch (IOException)
        {
            // The server may already have closed the connection.
        }
        _reader.Dispose();
        _control.Dispose();
    }

    private (int code, string text) Send(string verb, string argument) => SendLine(verb, argument, verb + " " + argument);

    private (int code, string text) SendSecret(string verb, string argument) => SendLine(verb, argument, verb + " ***");

    private (int code, string text) SendLine(string verb, string argument, string shown)
    {
        if (argument.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) throw new FtpException($"refused: {verb} of a text with a line break");
        WriteLine(argument.Length == 0 ? verb : verb + " " + argument);
        var reply = ReadReply();
        return reply.code >= 400 ? throw new FtpException($"FTP {reply.code} to {shown}: {reply.text}") : reply;
    }

    private void WriteLine(string line) => _stream.Write(Encoding.UTF8.GetBytes(line + "\r\n"));

    // A reply is "ddd text", or "ddd-" lines up to the one that starts with the same code and a blank.
    private (int code, string text) ReadReply()
    {
        var first = _reader.ReadLine() ?? throw new FtpException("the FTP server closed the connection");
        if (first.Length < 3 || !int.TryParse(first.AsSpan(0, 3), out var code)) throw new FtpException("not an FTP reply: " + first);
        var text = first.Length > 4 ? first[4..] : "";
        if (first.Length > 3 && first[3] == '-')
        {
            var end = first[..3] + " ";
            string? line;
            while ((line = _reader.ReadLine()) is not null && !line.StartsWith(end, StringComparison.Ordinal)) text += "\n" + line;
            if (line is null) throw new FtpException("the FTP server closed the connection");
        }
        return (code, text);
    }

    private void Expect((int code, string text) reply, string what, params int[] codes)
    {
        if (!codes.Contains(reply.code)) throw new FtpException($"FTP {reply.code} to {what}: {reply.text}");
    }

    private TcpClient OpenData()
    {
        var reply = Send("PASV", "");
        Expect(reply, "PASV", 227);
        var m = PassiveReply().Match(reply.text);
        if (!m.Success) throw new FtpException("not a passive reply: " + reply.text);
        var port = int.Parse(m.Groups[5].Value) * 256 + int.Parse(m.Groups[6].Value);
        var peer = ((IPEndPoint)_control.Client.RemoteEndPoint!).Address;
        var data = new TcpClient { ReceiveTimeout = _timeoutMs, SendTimeout = _timeoutMs };
        try
        {
            if (!data.ConnectAsync(peer, port).Wait(_timeoutMs)) throw new FtpException($"no data connection to port {port}");
            return data;
        }
        catch (AggregateException e) when (e.InnerException is SocketException s)
        {
            data.Dispose();
            throw new FtpException($"no data connection to port {port}: {s.Message}");
        }
        catch
        {
            data.Dispose();
            throw;
        }
    }

    private static (string host, int port) SplitAddress(string address)
    {
        var colon = address.LastIndexOf(':');
        if (colon > 0 && int.TryParse(address.AsSpan(colon + 1), out var port) && port is > 0 and < 65536)
            return (address[..colon], port);
        if (colon < 0 && address.Length > 0) return (address, 21);
        throw new FtpException($"not an FTP address (host:port): \"{address}\"");
    }

    [GeneratedRegex(@"(\d+),(\d+),(\d+),(\d+),(\d+),(\d+)")]
    private static partial Regex PassiveReply();
}
