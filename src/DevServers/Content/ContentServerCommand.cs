/*
 * Runs the content server from the command line. Run parses the arguments, starts a ContentServer
 * and waits until the interrupt task completes. It returns 0 after an interrupt, 1 when the server
 * cannot start and 2 for arguments that Parse rejects.
 */
using System.Globalization;

namespace DevServers.Content;

/// <summary><c>devservers content --root DIR --certs DIR [--port N]</c>: serves a content tree until interrupted.</summary>
public static class ContentServerCommand
{
    public const string Usage = "usage: devservers content --root DIR --certs DIR [--port N]";

    public static readonly string Help = Usage + $"""

          --root DIR    the content tree, served below /ebr/
          --certs DIR   where the root and server certificates are made once and found again
          --port N      HTTPS port on 127.0.0.1; 0 picks a free one (default {ContentServerOptions.DefaultPort})
        """;

    public static async Task<int> Run(string[] args)
    {
        var options = Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var interrupt = new Interrupt();

        // Declared after the interrupt, so it is disposed first, on the failure path too.
        await using var server = new ContentServer(options);
        try
        {
            // A missing content tree also ends in the catch below, since
            // DirectoryNotFoundException is an IOException.
            await server.StartAsync();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            ServerLog.Error($"Content server cannot start: {e.Message}");
            return 1;
        }
        await interrupt.stopped;
        return 0;
    }

    /// <summary>The options, or null when the arguments are not understood.</summary>
    public static ContentServerOptions? Parse(string[] args)
    {
        string? root = null, certs = null;
        var port = ContentServerOptions.DefaultPort;
        // Arguments are taken in pairs, so a flag without a value is rejected.
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) return null;
            var value = args[i + 1];
            switch (args[i])
            {
                // The guard makes a repeated flag fall through to the default case and fail, as
                // --certs does.
                case "--root" when root == null:
                    root = value;
                    break;
                case "--certs" when certs == null:
                    certs = value;
                    break;
                // Only plain digits parse, so "-1" and "+80" are refused, as is 65536. A repeated
                // --port is accepted and the last one wins.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    break;
                default:
                    return null;
            }
        }
        return root is null || certs is null ? null : new ContentServerOptions { Root = root, CertificatesFolder = certs, Port = port };
    }
}
