/*
 * Checks Facebook and Apple sign-in through the status texts that a Lua callback collects in
 * `statuses`. Facebook answers follow the world's settings and delay, so those tests step frames
 * with `Pass`. The Apple flow runs as a coroutine around the static `mWebGet` request; the tests
 * serve its answer from a local file and wait until the field is null again. The `PlatformWorld`
 * constructor resets the Apple fields, which would otherwise carry over between tests.
 */
using Engine.Web;
using Shell.Platform.Desktop;
using Shell.Platform.SignIn;
using Shell.Tests.Resources;

namespace Shell.Tests.Platform;

/// <summary>Facebook and Apple sign-in as the scripts see them: one status text to the callback, the Apple web poll as tasks.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class SignInLuaTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    public SignInLuaTests() => _world.Run("statuses = {} function onStatus(s) statuses[#statuses + 1] = s end");

    public void Dispose() => _world.Dispose();

    private string Statuses() => (string)_world.Eval("table.concat(statuses, '|')")!;

    /// <summary>
    /// Success is reported as an empty text, so a script has to tell it from failure by emptiness,
    /// not by whether the callback ran.
    /// </summary>
    [Theory]
    [InlineData(FacebookAnswer.Success, "")]
    [InlineData(FacebookAnswer.Error, "Error !! The user is not allowed to log in")]
    [InlineData(FacebookAnswer.Cancelled, "Cancelled !!")]
    [InlineData(FacebookAnswer.Empty, "Empty Response !!")]
    [InlineData(FacebookAnswer.Null, "Null Response !!")]
    public void A_Facebook_login_reports_exactly_one_status_text(FacebookAnswer answer, string status)
    {
        _world.Settings.FacebookAnswer = answer;
        _world.Run("VeyFacebook.Login(onStatus, { 'public_profile' })");
        _world.Pass();
        // The first delay is spent on initialisation, which `Login` starts when needed, so no
        // status exists yet. The second delay brings the login answer.
        Assert.Equal(0.0, _world.Eval("#statuses"));
        _world.Pass();

        Assert.Equal(new object?[] { 1.0, status, answer == FacebookAnswer.Success, true },
            _world.Run("return #statuses, statuses[1], VeyFacebook.isLoggedIn, VeyFacebook.isInitialized"));
        if (answer == FacebookAnswer.Success) Assert.Equal(SimulatedFacebook.UserId, _world.Eval("VeyFacebook.userId"));
    }

    [Fact]
    public void Logging_out_drops_the_token_and_a_login_without_callback_reports_nothing()
    {
        // Initialising beforehand leaves only the login's own delay, so a single `Pass` is enough
        // after `Login`.
        _world.Run("VeyFacebook.Init()");
        _world.Pass();
        _world.Run("VeyFacebook.Login(nil, nil)");
        _world.Pass();
        Assert.Equal(true, _world.Eval("VeyFacebook.isLoggedIn"));
        _world.Run("VeyFacebook.Logout()");
        // Logout takes effect without a frame, and the token and user id become empty texts, not
        // nil.
        Assert.Equal(new object?[] { false, "", "" }, _world.Run("return VeyFacebook.isLoggedIn, VeyFacebook.accessToken, VeyFacebook.userId"));
    }

    /// <summary>
    /// The answer must be exactly an id and a token joined by `&amp;`. A token of `0`, a third
    /// part, an empty id and an empty answer all end in the same failure text.
    /// </summary>
    [Theory]
    [InlineData("apple-user&token-1", true, "")]
    [InlineData("apple-user&0", false, "Web Login fail")]
    [InlineData("a&b&c", false, "Web Login fail")]
    [InlineData("&token-1", false, "Web Login fail")]
    [InlineData("", false, "Web Login fail")]
    public void An_Apple_web_answer_signs_in_only_as_two_parts_with_a_real_token(string answer, bool loggedIn, string status)
    {
        var file = Path.Combine(_world.Data.path, "apple-result.txt");
        File.WriteAllText(file, answer);
        // Setting the request by hand goes straight to the polling step, without the code or the
        // wait of the full web login. A file address plays the web server.
        _world.Run($"VeyAppleSignIn.mWebGet = WebRequest.Get('{FileUrls.FromPath(file)}') Coroutines.Start(VeyAppleSignIn.GetOAuthToken(onStatus))");
        // The file is read off the frame, so a fixed number of frames would not be reliable. The
        // request going back to null marks the end of the poll on success and failure alike.
        _world.PumpUntil(() => VeyAppleSignIn.mWebGet is null);

        Assert.Equal(new object?[] { loggedIn, status }, _world.Run("return VeyAppleSignIn.IsLoggedIn, table.concat(statuses, '|')"));
        if (loggedIn) Assert.Equal(new object?[] { "apple-user", "token-1" }, _world.Run("return VeyAppleSignIn.Id, VeyAppleSignIn.Token"));
        // The token itself must not show up in the log, even after a successful login.
        Assert.DoesNotContain(_world.Log.Texts, t => t.Contains("token-1"));
    }

    [Fact]
    public void The_web_login_makes_one_code_waits_two_seconds_then_polls_the_address_with_it()
    {
        var file = Path.Combine(_world.Data.path, "apple-result.txt");
        File.WriteAllText(file, "apple-user&token-2");
        _world.Settings.AppleWebLoginUrl = FileUrls.FromPath(file);
        _world.Run("Coroutines.Start(VeyAppleSignIn.SendOAuthLogin(onStatus))");
        _world.Driver.Step(2);
        var code = VeyAppleSignIn.tempcode;
        // The code is a GUID in lower case with dashes. It is read here because the same value
        // must appear in the log and at the end of the request address.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", code);
        Assert.Contains("[AppleSignInManager] tempcode = " + code, _world.Log.Texts);
        Assert.EndsWith("?code=" + code, VeyAppleSignIn.mWebGet!.url);

        _world.Driver.Step(50);
        // The request already exists but must not have finished: the wait is still running after
        // these frames. The next `Pass` adds two more seconds to get beyond it.
        Assert.False(VeyAppleSignIn.mWebGet!.isDone);
        _world.Pass(2);
        _world.PumpUntil(() => VeyAppleSignIn.mWebGet is null);
        Assert.Equal(new object?[] { true, "apple-user", "" }, _world.Run("return VeyAppleSignIn.IsLoggedIn, VeyAppleSignIn.Id, table.concat(statuses, '|')"));
    }

    [Fact]
    public void A_web_login_with_no_address_fails_to_its_callback_and_without_one_forgets_the_code()
    {
        // The world starts with `mWebGet` null, so the poll has no request to wait for and fails
        // straight to the callback, leaving the code untouched.
        _world.Run("VeyAppleSignIn.tempcode = 'kept' Coroutines.Start(VeyAppleSignIn.GetOAuthToken(onStatus))");
        _world.Driver.Step(2);
        Assert.Equal("Web Login fail", Statuses());
        Assert.Equal("kept", VeyAppleSignIn.tempcode);

        // Both calls get nil instead of a callback. They must not raise an error, and the code is
        // empty afterwards.
        _world.Run("Coroutines.Start(VeyAppleSignIn.GetOAuthToken(nil)) VeyAppleSignIn.Login(nil)");
        _world.Driver.Step(2);
        Assert.Equal("", VeyAppleSignIn.tempcode);
        Assert.Contains("[AppleSignInManager] Calling LogIn", _world.Log.Texts);
    }
}
