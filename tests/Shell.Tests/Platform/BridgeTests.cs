/*
 * Exercises the simulated Java bridge, the SDK manager's start-up services and the platform
 * settings inside a PlatformWorld built without Lua. Messages and service answers arrive only as
 * the world's driver advances, so tests act, step or pass frames, then check the receiver, the log
 * or the time scale.
 */
using Engine.Scene;
using Engine.Settings;
using Shell.Platform;
using Shell.Platform.Bridge;
using Shell.Platform.Desktop;
using Shell.Platform.Sdk;
using Shell.Tests.Resources;

namespace Shell.Tests.Platform;

/// <summary>The bridge's message path, the SDK manager's start-up services, and the platform settings.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class BridgeTests : IDisposable
{
    private readonly PlatformWorld _world = new(withLua: false);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Target for bridge messages, which name a node and a method and carry text. The int parameter
    /// makes the bridge convert that text, and Broken shows what happens when the receiver itself
    /// throws.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> got = new();
        public void Text(string s) => got.Add("text " + s);
        public void Number(int n) => got.Add("number " + n);
        public void Broken(string s) => throw new InvalidOperationException("receiver broke");
    }

    [Fact]
    public void Messages_arrive_in_order_when_due_on_the_unscaled_clock_and_bad_ones_are_logged()
    {
        var receiver = new Node("Receiver").AddComponent<Receiver>();
        // Stops scaled time, so any delivery below proves that delays run on the unscaled clock.
        Engine.Time.Time.timeScale = 0;
        // Queued first but due last, which separates ordering by due time from ordering by
        // sending.
        JavaMessages.Send("Receiver", "Text", "late", 0.5f);
        JavaMessages.Send("Receiver", "Number", "7", 0.2f);
        JavaMessages.Send("Receiver", "Text", "soon", 0.2f);
        // "seven" cannot become an int, so this message must end in the log instead of the
        // receiver.
        JavaMessages.Send("Receiver", "Number", "seven", 0.2f);
        JavaMessages.Send("Receiver", "Broken", "x", 0.2f);
        // Five frames fall short of the 0.2 second delay; the two after them reach it but not 0.5.
        _world.Driver.Step(5);
        Assert.Empty(receiver.got);

        _world.Driver.Step(2);
        Assert.Equal(["number 7", "text soon"], receiver.got);
        // One entry for the failed conversion and one for the throwing receiver. Neither keeps the
        // other messages due at the same moment from arriving.
        Assert.Equal(2, _world.Log.Texts.Count(t => t.StartsWith("JavaMessages Receiver.")));
        _world.Pass();
        Assert.Equal(["number 7", "text soon", "text late"], receiver.got);
        Engine.Time.Time.timeScale = 1;
    }

    [Fact]
    public void A_missing_class_field_or_method_is_a_Java_error()
    {
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("no.such.Class"));
        var player = JavaBridge.FindClass(JavaPlayer.ClassName);
        Assert.Throws<JavaException>(() => player.GetStatic<JavaObject>("noField"));
        Assert.Throws<JavaException>(() => player.CallStatic("noMethod"));
        // The method name exists this time; it is the arguments that do not fit, and that gives
        // the same kind of error.
        Assert.Throws<JavaException>(() => player.CallStatic(JavaPlayer.SendMessageMethod, "node", 3));
    }

    [Fact]
    public void The_SDK_manager_activates_Facebook_and_the_login_screen_stops_game_time_while_it_is_up()
    {
        SDKManager.Ensure();
        Assert.Contains("SDKManager Facebook init", _world.Log.Texts);
        // The init line is logged during Ensure itself, while the initialized state is checked
        // only after frames have passed.
        _world.Pass();
        Assert.True(Shell.Platform.SignIn.FacebookService.instance.isInitialized);

        Shell.Platform.SignIn.FacebookService.instance.LogInWithReadPermissions([], _ => { });
        // One frame is enough for the login screen to come up and stop game time. The pass below
        // lets it be answered, which returns the scale to 1.
        _world.Driver.Step();
        Assert.Equal(0f, Engine.Time.Time.timeScale);
        _world.Pass();
        Assert.Equal(1f, Engine.Time.Time.timeScale);
    }

    [Fact]
    public void A_Firebase_dependency_failure_is_logged_with_its_status_from_the_worker()
    {
        // Set before Ensure, which starts the dependency check.
        _world.Settings.FirebaseDependencyStatus = 2;
        SDKManager.Ensure();
        // The line is logged from a worker, so the test pumps until it appears instead of counting
        // frames.
        _world.PumpUntil(() => _world.Log.Texts.Contains("Could not resolve all Firebase dependencies: 2"));
    }

    [Fact]
    public void Settings_come_from_options_and_refuse_an_empty_account_list_or_signing_key()
    {
        var settings = new PlatformSettings();
        // Options and an environment variable fill the same object. The account list is split at
        // the comma and trimmed, so "ann, bob" yields "ann" and "bob".
        SettingsLoader.Load(["--store-answer", "Refuse", "--platform-answer-delay", "2", "--store-signing-key", "k1"],
            _world.Data.path, new Dictionary<string, string> { ["CLIENT_SDK_ACCOUNTS"] = "ann, bob" }, settings);
        Assert.Equal((StoreAnswer.Refuse, 2.0, "k1"), (settings.StoreAnswer, settings.PlatformAnswerDelay, settings.StoreSigningKey));
        Assert.Equal(["ann", "bob"], settings.Accounts());

        // Only a separator and blanks: no name is left after trimming, so the list counts as
        // empty.
        Assert.Throws<SettingsException>(() => new PlatformSettings { SdkAccounts = " , " }.Apply());
        Assert.Throws<SettingsException>(() => new PlatformSettings { StoreSigningKey = "" }.Apply());
    }
}
