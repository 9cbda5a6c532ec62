/*
 * Covers the command line of the content server: how Parse turns arguments into options or null,
 * and which exit code Run gives when the server cannot start. Run is awaited only with input that
 * makes it end by itself.
 */
using System.Net;
using System.Net.Sockets;
using DevServers.Content;

namespace DevServers.Tests.Content;

[Collection(ContentServerCollection.Name)]
public sealed class ContentServerCommandTests
{
    [Theory]
    [InlineData("--root r --certs c", "r", "c", 5443)]
    [InlineData("--certs c --root r --port 6000", "r", "c", 6000)]
    [InlineData("--port 0 --root r --certs c", "r", "c", 0)]
    public void The_options_are_read_in_any_order(string args, string root, string certs, int port)
    {
        var options = ContentServerCommand.Parse(args.Split(' '));
        // Compares by value with a fresh options object. The first row has no --port and so fixes
        // the default, 5443.
        Assert.Equal(new ContentServerOptions { Root = root, CertificatesFolder = certs, Port = port }, options);
    }

    /// <summary>
    /// The empty row is passed as an empty array, because splitting an empty string would give one
    /// empty argument.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--root r")]
    [InlineData("--certs c")]
    [InlineData("--root r --certs c --port")]
    [InlineData("--root r --certs c --port 70000")]
    [InlineData("--root r --certs c --port -1")]
    [InlineData("--root r --root s --certs c")]
    [InlineData("--root r --certs c --verbose yes")]
    public void Arguments_that_are_not_understood_give_no_options(string args) =>
        Assert.Null(ContentServerCommand.Parse(args.Length == 0 ? [] : args.Split(' ')));

    [Fact]
    public async Task A_taken_port_or_a_missing_tree_ends_the_command_with_code_1()
    {
        var folder = Directory.CreateTempSubdirectory("content-command-").FullName;
        try
        {
            // Port 0 lets the system pick a free port; the listener then holds it until the test
            // ends.
            using var taken = new TcpListener(IPAddress.Loopback, 0);
            taken.Start();
            var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
            Directory.CreateDirectory(Path.Combine(folder, "tree"));

            Assert.Equal(1, await ContentServerCommand.Run(["--root", Path.Combine(folder, "tree"), "--certs", Path.Combine(folder, "certs"), "--port", port]));
            // Port 0 rules out a port clash, leaving the missing folder as the cause.
            Assert.Equal(1, await ContentServerCommand.Run(["--root", Path.Combine(folder, "none"), "--certs", Path.Combine(folder, "certs"), "--port", "0"]));
            Assert.Equal(2, await ContentServerCommand.Run(["--root"]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
