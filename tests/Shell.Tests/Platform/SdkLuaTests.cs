/*
 * Exercises the publisher SDK from Lua and reads back which `Game` functions were called. The
 * constructor installs recording functions in `Game` and then initialises `sdk`; each call adds a
 * text to `calls`, which `Calls` joins with a bar. Answers come in by two routes: `sdk` methods
 * answer after the world's delay, so tests step frames with `Pass`, while some tests send a
 * message straight to the `SDKManager` node. Failures that have no `Game` function are checked in
 * the log capture.
 */
using Shell.Platform.Bridge;
using Shell.Platform.Desktop;
using Shell.Platform.Sdk;
using Shell.Tests.Resources;

namespace Shell.Tests.Platform;

/// <summary>The publisher SDK as the scripts use it: calls from Lua, answers back in the Game callbacks after the delay.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class SdkLuaTests : IDisposable
{
    /// <summary>
    /// Each argument is recorded with its Lua type, so the number 3 (`number:3`) differs from the
    /// text 3 (`string:3`). Looping up to `select("#", ...)` keeps nil arguments in the record.
    /// </summary>
    private const string Recorder = """
        Game = {}
        calls = {}
        local function record(name) return function(...)
            local parts = { name }
            for i = 1, select("#", ...) do local v = select(i, ...) parts[#parts + 1] = type(v) .. ":" .. tostring(v) end
            calls[#calls + 1] = table.concat(parts, " ")
        end end
        for _, name in ipairs({ "LoginCallback", "LogoutCallback", "PurchaseSuccessCallback", "PurchaseErrorCallback", "filterBadWords", "validateName" }) do
            Game[name] = record(name)
        end
        sdk = VeySDK.getInstance()
        sdk:Init()
        """;

    private readonly PlatformWorld _world = new();

    public SdkLuaTests() => _world.Run(Recorder);

    public void Dispose() => _world.Dispose();

    private string Calls() => (string)_world.Eval("table.concat(calls, '|')")!;

    [Fact]
    public void The_login_form_answers_with_the_chosen_account_only_after_the_delay()
    {
        // `Choose` returns false for an unknown account. A failed `assert` would stop the chunk
        // and fail the test through `Run`.
        _world.Run("assert(SimulatedPublisherSdk.Choose('guest')) assert(not SimulatedPublisherSdk.Choose('nobody')) sdk:showLoginForm()");
        // Ten frames are still short of the delay, so an answer now would be too early.
        _world.Driver.Step(10);
        Assert.Equal("", Calls());

        _world.Pass();
        // The token the account service vouches for the account with, as the game server checks it.
        Assert.Equal("LoginCallback string:guest string:" + Formats.Signing.AccountToken.Issue("desktop-account-signing-key", "guest"), Calls());
    }

    /// <summary>
    /// A lone bang splits into two empty pieces, which is enough to call Lua with two empty
    /// strings. Text without a bang gives only one piece and no call, and a third piece is dropped.
    /// </summary>
    [Theory]
    [InlineData("alice!token1", "LoginCallback string:alice string:token1")]
    [InlineData("alice!token1!extra", "LoginCallback string:alice string:token1")]
    [InlineData("!", "LoginCallback string: string:")]
    [InlineData("no separator", "")]
    public void A_login_text_is_split_at_every_bang_and_its_first_two_pieces_go_to_Lua(string text, string expected)
    {
        // The message skips the simulated SDK and its delay, so one frame is enough before reading
        // the record.
        JavaPlayer.SendMessage(SDKManager.NodeName, nameof(SDKManager.onLoginSuccess), text);
        _world.Driver.Step();
        Assert.Equal(expected, Calls());
    }

    /// <summary>
    /// The script gets no callback for either outcome; the log line is the only trace.
    /// </summary>
    [Theory]
    [InlineData(SdkLoginAnswer.Cancel, "SDKManager onLoginCancel")]
    [InlineData(SdkLoginAnswer.Error, "SDKManager onLoginError : the account service refused the login")]
    public void A_cancelled_or_failed_login_is_logged_and_reaches_no_Lua_function(SdkLoginAnswer answer, string line)
    {
        _world.Settings.SdkLoginAnswer = answer;
        _world.Run("sdk:showLoginForm()");
        _world.Pass();
        Assert.Contains(line, _world.Log.Texts);
        Assert.Equal("", Calls());
    }

    [Fact]
    public void A_payment_sheet_error_code_reaches_Lua_as_the_integer_and_a_success_as_the_order_id()
    {
        _world.Settings.SdkPurchaseErrorCode = 3;
        _world.Run("sdk:buyInAppItem('points_100', 'order-1')");
        _world.Pass();
        // The first answer has been delivered by now, so changing the code affects only the second
        // purchase. Zero means success and any non-zero value used here is handed on as the error.
        _world.Settings.SdkPurchaseErrorCode = 0;
        _world.Run("sdk:buyInAppItem('points_100', 'order-2')");
        _world.Pass();

        Assert.Contains("SDKManager OnPurchaseError : 3", _world.Log.Texts);
        Assert.Contains("SDKManager OnPurchaseSuccess : order-2", _world.Log.Texts);
        Assert.Equal("PurchaseErrorCallback number:3|PurchaseSuccessCallback string:order-2", Calls());
    }

    /// <summary>
    /// All four calls go out in one chunk and their answers are recorded in call order. Logout and
    /// the name check answer with the texts `true` and `false`, not booleans, so a script must
    /// compare strings: in Lua the text `false` counts as true.
    /// </summary>
    [Fact]
    public void Logout_name_filter_and_name_check_answer_through_their_Game_functions()
    {
        _world.Run("sdk:Logout() sdk:filterBadWords('oh damn it') sdk:validateName('ab') sdk:validateName('Nguyễn_Văn')");
        _world.Pass();

        Assert.Equal("LogoutCallback string:true|filterBadWords string:oh **** it|validateName string:false|validateName string:true", Calls());
        Assert.Contains("SDKManager filterBadWords : oh **** it", _world.Log.Texts);
    }

    [Fact]
    public void Tracking_calls_pass_the_current_activity_and_a_missing_Java_class_is_logged()
    {
        // These calls are logged at once, so no frames are stepped. The float 12.0 reaches the
        // Java side as 12.
        _world.Run("sdk:TrackEvent('open_shop') sdk:trackCompleteTutorial('u1', true) sdk:trackLevelAchieved(12.0)");
        Assert.Contains("MyActivity trackEvent JavaObject { className = com.veyworks.vwm.MyActivity }, open_shop", _world.Log.Texts);
        Assert.Contains(_world.Log.Texts, t => t.StartsWith("MyActivity trackCompleteTutorial ") && t.EndsWith(", u1, True"));
        Assert.Contains("MyActivity levelAchieved 12", _world.Log.Texts);

        // Registers the activity class with `Register` as its only method, so `deleteUser` has
        // nothing to call. The error must end as a log line, because one raised into Lua would
        // fail `Run`.
        JavaBridge.Register(new JavaClass(VeySDK.ActivityClass).Method("Register", _ => { }));
        _world.Run("sdk:Init() sdk:deleteUser()");
        Assert.Contains("VeySDK deleteUser failed: java.lang.NoSuchMethodError: com.veyworks.vwm.MyActivity.deleteUser", _world.Log.Texts);
    }

    [Fact]
    public void Messages_before_the_Lua_state_exists_are_logged_and_dropped()
    {
        // Closing the state stands for the time before it exists. `Dispose` closes it again
        // afterwards, so `Close` has to accept a second call.
        _world.Lua.Close();
        JavaMessages.Deliver(SDKManager.NodeName, nameof(SDKManager.OnPurchaseError), "3");
        JavaMessages.Deliver(SDKManager.NodeName, "noSuchMessage", "x");

        // The handler logs its message before it looks for the Lua state, so the code is not lost
        // from the log. A name without a handler produces a different line, with node and method.
        Assert.Contains("SDKManager OnPurchaseError : 3", _world.Log.Texts);
        Assert.Contains("SDKManager no Lua state for Game.PurchaseErrorCallback", _world.Log.Texts);
        Assert.Contains(JavaMessages.NoReceiverLog + "SDKManager.noSuchMessage", _world.Log.Texts);
    }

    /// <summary>
    /// `ab中` measures 1 + 1 + 2 = 4, so it fails a minimum of 5 and a maximum of 3. A limit of 0
    /// means none, since `abc` passes with both at 0. The last pattern, a lone bracket, is not a
    /// valid expression and gives false instead of an error.
    /// </summary>
    [Fact]
    public void Text_lengths_count_wide_characters_twice_and_Thai_once()
    {
        var results = _world.Run("""
            return TextChecker.GetLength("ab中"), TextChecker.GetLength("ก"),
                TextChecker.Check("abc", TextChecker.AlphaNumeric, 0, 0), TextChecker.Check("a-c", TextChecker.AlphaNumeric, 0, 0),
                TextChecker.Check("ab中", TextChecker.Name, 5, 0), TextChecker.Check("ab中", TextChecker.Name, 0, 3),
                TextChecker.Check("x", "(", 0, 0)
            """);
        Assert.Equal(new object?[] { 4.0, 1.0, true, false, false, false, false }, results);
    }
}
