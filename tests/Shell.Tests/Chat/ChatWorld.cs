using System.Numerics;
using DevServers.Game;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Shell.Host;
using Shell.Tests.Resources;

namespace Shell.Tests.Chat;

/// <summary>
/// The demo game from its start-up scene against the real content server and the real demo game server,
/// both in-process, with scripted input: the demo's scripts as they are, pointed at the test's game server.
/// </summary>
public sealed class ChatWorld : IAsyncDisposable
{
    public const string PlayerName = "tester";
    public const string Panel = "UI/GamePanel/ChatPanel";

    public readonly ScriptedInput Input = new();
    public LiveContent Live { get; private set; } = null!;
    public GameServer Server { get; private set; } = null!;

    /// <summary>With <paramref name="signedIn"/> the player signs in as <see cref="PlayerName"/> as soon as the connection is up; without, through the sign-in screen.</summary>
    /// <param name="content">writes the served content in place of the empty packed lists; the test's scripts are written after it</param>
    public static async Task<ChatWorld> StartAsync(Engine.Backend.IBackend? backend = null, bool signedIn = true, Action<LiveContent>? content = null)
    {
        var world = new ChatWorld();
        world.UseBuiltInWardrobe();
        world.Server = StartServer(0);
        // The scripts read the game server's address from the client's settings. The headless clock runs
        // far ahead of real time, so the connect time-out on it is set out of reach of a busy machine.
        Shell.Net.NetworkManager.settings = new() { GameServerPort = world.Server.Port, GameServerConnectTimeout = 3600 };
        world.Live = await LiveContent.StartAsync(backend: backend, buildScreens: false);
        world.Live.WriteVersions();
        if (content is null) world.Live.WriteEmptyPackedLists();
        else content(world.Live);
        world.Live.WriteEncryptedScripts(signedIn
            ? DemoScripts.All(("Logic/Network.lua", Replace(DemoScripts.Read("Logic/Network.lua"),
                ("name = nil,", $"name = \"{PlayerName}\","), ("token = nil,", $"token = \"{Formats.Signing.AccountToken.Issue(DevServers.Game.GameServerOptions.EnvironmentAccountSigningKey, PlayerName)}\","))))
            : DemoScripts.All());
        Engine.Input.Input.Use(world.Live.World.Driver, world.Input);
        StartupScene.Load();
        return world;
    }

    public static GameServer StartServer(int port)
    {
        var server = new GameServer(new GameServerOptions { Port = port });
        server.Start();
        return server;
    }

    /// <summary>Stops the game server, as a server that goes away.</summary>
    public async Task StopServerAsync() => await Server.DisposeAsync();

    /// <summary>Starts a game server again on the port the scripts know.</summary>
    public void RestartServer(int port) => Server = StartServer(port);

    public Node Find(string relative) => Node.Find($"{Panel}/{relative}", includeInactive: true)
        ?? throw new InvalidOperationException($"no node {relative} in the chat panel");

    public T Get<T>(string relative) where T : class => Find(relative).GetComponent<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on {relative}");

    /// <summary>The connection state line; empty until the game has built its screen.</summary>
    public string StateText => Node.Find($"{Panel}/Top/Text_State")?.GetComponent<Text>()?.text ?? "";

    /// <summary>The texts of the list's rows that are shown, oldest first, as the player reads them (the markup taken out).</summary>
    public IEnumerable<string> Lines => Find("ScrollView_Lines/Content").children
        .Where(n => n.activeSelf).Select(n => Shown(n.GetComponent<Text>()!.text));

    private static string Shown(string markup) =>
        System.Text.RegularExpressions.Regex.Replace(markup, "</?noparse>|<color=[^>]*>|</color>", "");

    public void PumpUntil(Func<bool> done) => Live.PumpUntil(done);

    public void Step(int frames = 1) => Live.World.Driver.Step(frames);

    /// <summary>Moves the pointer to the middle of the node's rect, presses and releases, a frame each.</summary>
    public void Click(string relative)
    {
        var corners = new Vector3[4];
        ((RectTransform)Find(relative).transform).GetWorldCorners(corners);
        ClickAt((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void ClickAt(float x, float y)
    {
        Input.MoveTo(x, y);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void Tap(KeyCode key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
        Step();
    }

    private string? builtInBefore, builtIn;

    /// <summary>The client's built-in resources with the role archive the executable ships beside them, so the room's figures have their pictures.</summary>
    private void UseBuiltInWardrobe()
    {
        builtInBefore = Engine.Assets.Resources.BuiltInResources.folder;
        builtIn = Directory.CreateTempSubdirectory("builtin-").FullName;
        foreach (var (from, to) in new[] { (builtInBefore, builtIn), (Path.Combine(DemoScripts.Folder, "..", "..", "src", "Shell.App", "Resources"), builtIn) })
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        Engine.Assets.Resources.BuiltInResources.folder = builtIn;
    }

    public async ValueTask DisposeAsync()
    {
        await Live.DisposeAsync();
        await Server.DisposeAsync();
        Shell.Net.NetworkManager.settings = new();
        Engine.Assets.Resources.BuiltInResources.folder = builtInBefore!;
        Directory.Delete(builtIn!, recursive: true);
    }

    private static string Replace(string script, params (string from, string to)[] changes)
    {
        foreach (var (from, to) in changes)
        {
            if (!script.Contains(from)) throw new InvalidOperationException($"the demo's Network script no longer holds \"{from}\"");
            script = script.Replace(from, to);
        }
        return script;
    }
}
