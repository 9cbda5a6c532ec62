/*
 * Runs the demo's sign-in and shop scripts unchanged and clicks their buttons as a player would.
 * The constructor writes the scripts, encrypted, into the world's data folder, creates a canvas
 * node called UI and has Lua show both panels on it. Each test then clicks by node path, passes
 * frames so the simulated services can answer, and reads the panel's status text.
 */
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.Lua;
using Shell.Platform.Desktop;
using Formats.Scripts;
using Shell.Tests.Resources;

namespace Shell.Tests.Platform;

/// <summary>The demo's sign-in and shop panels as they are, on a canvas, clicked through their buttons.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class DemoPanelsTests : IDisposable
{
    /// <summary>
    /// The Lua chunk in the constructor requires only SignIn and Shop by name; the other two are
    /// written beside them.
    /// </summary>
    private static readonly string[] Scripts = ["PlatformUi", "SignIn", "Texts", "Shop"];
    private readonly PlatformWorld _world = new();

    public DemoPanelsTests()
    {
        foreach (var name in Scripts)
        {
            var path = Path.Combine(_world.Data.path, "Lua", "Logic", name + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Encrypted with the project's key and IV, and written before the chunk below requires
            // the scripts from this folder.
            File.WriteAllBytes(path, ScriptCipher.Encrypt(File.ReadAllBytes(DemoFile(name)), ProjectSetting.Project_EnCrypt_Key, ProjectSetting.Project_EnCrypt_IV));
        }
        // The canvas node must exist before the chunk runs, because the panels are shown on
        // whatever Node.Find("UI") returns.
        var ui = new Node("UI");
        ui.AddComponent<Canvas>();
        _world.Run("""
            Game = {}
            require "Logic.SignIn"
            require "Logic.Shop"
            SignIn.Show(Node.Find("UI"))
            Shop.Show(Node.Find("UI"))
            """);
        _world.Pass();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looks for the script in each folder from the test binaries up to the root, so it works from
    /// any build output depth inside the repository.
    /// </summary>
    private static string DemoFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Path.Combine(dir.FullName, "demo", "lua", "Logic", name + ".lua") is var path && File.Exists(path)) return path;
        throw new FileNotFoundException("demo script " + name);
    }

    /// <summary>
    /// Invokes the button's click event directly, without pointer input. The path is relative to
    /// the UI node, and a wrong one fails here with a null reference.
    /// </summary>
    private static void Click(string path) => Node.Find("UI/" + path)!.GetComponent<Button>()!.onClick.Invoke();

    private static string Status(string panel) => Node.Find($"UI/{panel}/Status/Text")!.GetComponent<Text>()!.text;

    [Fact]
    public void Choosing_an_account_signs_in_with_it()
    {
        Click("SignInPanel/Button_Account_guest");
        // Read before any frame has passed: the click itself sets this text, and the answer
        // replaces it later.
        Assert.Equal("Signing in as guest...", Status("SignInPanel"));
        _world.Pass();
        Assert.Equal("Signed in as guest", Status("SignInPanel"));

        // Changed after the account sign-in has finished, so it affects only the Facebook attempt.
        _world.Settings.FacebookAnswer = FacebookAnswer.Cancelled;
        Click("SignInPanel/Button_Facebook");
        _world.Pass();
        Assert.Equal("Facebook sign-in failed: Cancelled !!", Status("SignInPanel"));
    }

    [Fact]
    public void A_bought_pack_is_granted_once_and_a_refused_one_says_so()
    {
        Click("ShopPanel/Button_Buy_points_500");
        _world.Pass();
        Assert.Equal("Granted 500 points", Status("ShopPanel"));
        Assert.Equal("Points: 500", Node.Find("UI/ShopPanel/Total/Text")!.GetComponent<Text>()!.text);
        // The finished purchase has left the pending list and been confirmed exactly once, which
        // is what keeps it from being granted again.
        Assert.Empty(SimulatedStore.pending);
        Assert.Single(SimulatedStore.confirmed);

        _world.Settings.StoreAnswer = StoreAnswer.Refuse;
        Click("ShopPanel/Button_Buy_points_100");
        _world.Pass();
        Assert.Equal("Buying 100 points...", Status("ShopPanel"));
        // The refusal takes longer to show than the successful purchase did: after the first pass
        // the panel still says it is buying.
        _world.Pass(5);
        Assert.Equal("Refused: the store did not complete the purchase", Status("ShopPanel"));
        // The total stays at the 500 from the first purchase, so the refused pack added nothing.
        Assert.Equal("Points: 500", Node.Find("UI/ShopPanel/Total/Text")!.GetComponent<Text>()!.text);
    }
}
