using System.Security.Cryptography;
using System.Text;
using DevServers.Game;
using DevServers.Game.Bots;
using DevServers.Game.Protocol;

namespace DevServers.Tests.Game;

/// <summary>A test's player: a world client with waits that time out instead of hanging.</summary>
public sealed class WorldTestClient : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    public readonly WorldClient client = new();
    public SignInResult? signedIn;

    public static async Task<WorldTestClient> ConnectAsync(int port)
    {
        var c = new WorldTestClient();
        await c.client.ConnectAsync(port);
        return c;
    }

    public static async Task<WorldTestClient> SignInAsync(int port, string account, Figure? figure = null)
    {
        var c = await ConnectAsync(port);
        await c.client.SendAsync(new Envelope { SignIn = new SignIn { Account = account, Token = Formats.Signing.AccountToken.Issue(DevServers.Game.GameServerOptions.EnvironmentAccountSigningKey, account), Figure = figure } });
        c.signedIn = (await c.UntilAsync(e => e.SignInResult)).SignInResult;
        return c;
    }

    public Task SendAsync(Envelope e) => client.SendAsync(e);

    /// <summary>Receives until an envelope whose picked field is set and returns it.</summary>
    public async Task<Envelope> UntilAsync(Func<Envelope, object?> pick)
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            var e = await client.ReceiveAsync(timeout.Token) ?? throw new EndOfStreamException("the server closed the connection");
            if (pick(e) != null) return e;
        }
    }

    /// <summary>True once the server has closed the connection (whatever it sent before).</summary>
    public async Task<bool> ClosedByServerAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (await client.ReceiveAsync(timeout.Token) != null) { }
        return true;
    }

    /// <summary>A Google Play receipt as the desktop store signs it under the server's default key.</summary>
    public static Buy SignedBuy(string orderId, string productId, string key = GameServerOptions.DefaultStoreSigningKey)
    {
        var data = $$"""{"orderId":"{{orderId}}","productId":"{{productId}}"}""";
        var signature = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(data)));
        return new Buy { OrderId = orderId, ProductId = productId, Receipt = data, Signature = signature };
    }

    public ValueTask DisposeAsync() => client.DisposeAsync();
}
