/*
 * Checks how settings are bound from shell.json, environment variables and command-line options,
 * in rising order of precedence. The Load helper writes the JSON into a temporary folder, passes
 * the other sources in directly and returns a filled SampleSettings; Fails does the same and
 * returns the expected exception. Other tests cover the messages for bad input, the masking of
 * secrets in the log and the rule that turns a property name into its key, variable and option.
 */
using Engine.Logging;
using Engine.Settings;

namespace Engine.Tests.Settings;

public sealed class SettingsLoaderTests : IDisposable
{
    /// <summary>
    /// Nested in the test class so that the failure message can list exactly these two names.
    /// </summary>
    public enum Quality { Low, High }

    /// <summary>A section like the shell's: every kind of value the loader binds.</summary>
    public sealed class SampleSettings
    {
        public string ContentServer { get; set; } = "https://127.0.0.1:8443/ebr/";
        /// <summary>
        /// Both bounds appear in the error message; 0 is refused as outside 1 to 1000.
        /// </summary>
        [SettingRange(1, 1000)] public int FrameRate { get; set; } = 30;
        public bool Headless { get; set; }
        /// <summary>
        /// Nullable so that "not set" differs from zero; a JSON null or an empty option value gives
        /// null.
        /// </summary>
        public int? Frames { get; set; }
        public double Scale { get; set; } = 1.0;
        public long DiskLimit { get; set; }
        public Quality Quality { get; set; } = Quality.High;
        /// <summary>
        /// The attribute keeps the value out of error messages and has it masked in the log.
        /// </summary>
        [Secret] public string ScriptKey { get; set; } = "default-key-0001";
    }

    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A null json writes no file, and a null env becomes an empty dictionary, so variables of the
    /// machine running the tests cannot leak in.
    /// </summary>
    private SampleSettings Load(string? json = null, Dictionary<string, string>? env = null, params string[] args)
    {
        if (json != null) _dir.File(SettingsLoader.FileName, json);
        var s = new SampleSettings();
        SettingsLoader.Load(args, _dir.Path, env ?? new Dictionary<string, string>(), s);
        return s;
    }

    /// <summary>
    /// Assert.Throws accepts this exact exception type, so a bad source that raises anything else
    /// fails the test.
    /// </summary>
    private SettingsException Fails(string? json = null, Dictionary<string, string>? env = null, params string[] args) =>
        Assert.Throws<SettingsException>(() => Load(json, env, args));

    [Fact]
    public void Without_any_source_the_defaults_stand()
    {
        // Variables without the CLIENT_ prefix are passed over, whereas an unknown name with the
        // prefix is an error.
        var s = Load(env: new() { ["PATH"] = "/usr/bin", ["HOME"] = "/root" });
        Assert.Equal(("https://127.0.0.1:8443/ebr/", 30, false, (int?)null, Quality.High), (s.ContentServer, s.FrameRate, s.Headless, s.Frames, s.Quality));
    }

    /// <summary>
    /// Each source has a number of its own, and none equals the default of 30, so the result shows
    /// which source won. With all three present, 10 is replaced by 20 and then by 40.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 10)]
    [InlineData(true, true, false, 20)]
    [InlineData(false, true, false, 20)]
    [InlineData(true, true, true, 40)]
    [InlineData(false, false, true, 40)]
    [InlineData(true, false, true, 40)]
    public void Later_sources_win_json_then_environment_then_command_line(bool json, bool env, bool option, int expected)
    {
        var s = Load(
            json ? """{ "frame-rate": 10 }""" : null,
            env ? new() { ["CLIENT_FRAME_RATE"] = "20" } : null,
            option ? ["--frame-rate", "40"] : []);
        Assert.Equal(expected, s.FrameRate);
    }

    [Fact]
    public void Every_kind_of_value_binds_from_every_source()
    {
        // Several keys come from two sources: scale goes from 1.5 to 2.25, quality from Low to
        // High, and frames from null to 12. The text "1" counts as true, and "high" matches
        // without regard to case. The argument after --script-key is taken as its value even
        // though it begins with dashes.
        var s = Load(
            """
            // comments and trailing commas are allowed
            { "content-server": "https://cdn.test/ebr/", "scale": 1.5, "quality": "Low", "disk-limit": 73400320, "frames": null, }
            """,
            new() { ["CLIENT_HEADLESS"] = "1", ["CLIENT_FRAMES"] = "12" },
            "--scale=2.25", "--quality", "high", "--script-key", "--not-an-option-but-a-value");

        Assert.Equal("https://cdn.test/ebr/", s.ContentServer);
        Assert.Equal(2.25, s.Scale);
        Assert.Equal(Quality.High, s.Quality);
        Assert.Equal(73400320L, s.DiskLimit);
        Assert.True(s.Headless);
        Assert.Equal(12, s.Frames);
        Assert.Equal("--not-an-option-but-a-value", s.ScriptKey);
    }

    /// <summary>
    /// A boolean option without "=" means true and does not take the next argument, so "--headless
    /// --frames 5" sets both. In the last row the repeated option wins, and its empty value sets
    /// the count back to null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, true, null)]
    [InlineData(new[] { "--headless=false" }, false, null)]
    [InlineData(new[] { "--headless", "--frames", "5" }, true, 5)]
    [InlineData(new[] { "--frames=7", "--headless=true" }, true, 7)]
    [InlineData(new[] { "--frames", "5", "--frames=" }, false, null)]
    public void Flags_and_frame_counts_are_ordinary_options(string[] args, bool headless, int? frames)
    {
        var s = Load(args: args);
        Assert.Equal((headless, frames), (s.Headless, s.Frames));
    }

    /// <summary>
    /// Each row fills one source and gives the start of the expected message, which names the key,
    /// the source and, for a value that cannot be read, the value itself. The "1,5" row shows that
    /// a decimal comma is refused, and the row with "0" reads as a number but breaks the range.
    /// </summary>
    public static TheoryData<string?, Dictionary<string, string>?, string[], string> Failures => new()
    {
        { "{ \"frame-rate\": 30", null, [], "shell.json is not valid JSON: " },
        { "[1, 2]", null, [], "shell.json must hold one JSON object of settings, not a array" },
        { "{ \"frame-rat\": 30 }", null, [], "Unknown setting \"frame-rat\" in shell.json" },
        { "{ \"frame-rate\": \"fast\" }", null, [], "Setting \"frame-rate\" in shell.json: \"fast\" is not a whole number" },
        { "{ \"frame-rate\": 2.5 }", null, [], "Setting \"frame-rate\" in shell.json: \"2.5\" is not a whole number" },
        { "{ \"headless\": \"yes\" }", null, [], "Setting \"headless\" in shell.json: \"yes\" is not true or false" },
        { "{ \"quality\": \"Ultra\" }", null, [], "Setting \"quality\" in shell.json: \"Ultra\" is not one of Low, High" },
        { null, new() { ["CLIENT_FRAME_RATE"] = "abc" }, [], "Setting \"frame-rate\" in environment variable CLIENT_FRAME_RATE: \"abc\" is not a whole number" },
        { null, new() { ["CLIENT_FRAME_RATE"] = "0" }, [], "Setting \"frame-rate\" in environment variable CLIENT_FRAME_RATE: \"0\" is outside 1 to 1000" },
        { null, new() { ["CLIENT_TYPO"] = "1" }, [], "Unknown setting \"typo\" in environment variable CLIENT_TYPO" },
        { null, null, ["--frame-rat", "20"], "Unknown command-line option --frame-rat" },
        { null, null, ["--frame-rate"], "Command-line option --frame-rate needs a value" },
        { null, null, ["--scale", "1,5"], "Setting \"scale\" in command-line option --scale: \"1,5\" is not a number" },
        { null, null, ["20"], "Unexpected command-line argument \"20\": options are --name value or --name=value" },
        { null, null, ["--headless=maybe"], "Setting \"headless\" in command-line option --headless: \"maybe\" is not true or false" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_source_stops_with_one_message_naming_it(string? json, Dictionary<string, string>? env, string[] args, string message)
    {
        var e = Fails(json, env, args);
        // Only the start is compared, because the text after "not valid JSON: " depends on the
        // parser.
        Assert.StartsWith(message, e.Message);
        // A message must fit on one line, even when it carries the JSON parser's own text.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_malformed_secret_is_named_but_not_shown()
    {
        // A bare number is given where a text is required. Other messages quote the bad value, so
        // the whole message is compared here to show that 1234567 is absent.
        var e = Fails("""{ "script-key": 1234567 }""");
        Assert.Equal("Setting \"script-key\" in shell.json: the value is not a text", e.Message);
    }

    [Fact]
    public void Secret_settings_are_registered_with_the_log()
    {
        // A random value cannot occur in lines logged by other tests, so a match further down must
        // come from this one.
        var secret = "key-" + Guid.NewGuid().ToString("N");
        // The returned settings are not needed; loading is what registers the value with the log,
        // and it must happen before the line is written.
        Load(env: new() { ["CLIENT_SCRIPT_KEY"] = secret });
        using var cap = Log.Capture();

        Log.Info("script key is " + secret);

        // Other tests may log at the same time: look only for this line.
        Assert.Contains("script key is ***", cap.Texts);
        Assert.DoesNotContain(cap.Texts, t => t.Contains(secret));
    }

    /// <summary>
    /// A run of capitals counts as one word, so ScriptIV gives script-iv and not script-i-v. The
    /// last assertion goes back from the variable to the key.
    /// </summary>
    [Theory]
    [InlineData("FrameRate", "frame-rate", "CLIENT_FRAME_RATE", "--frame-rate")]
    [InlineData("OpenUrlLogOnly", "open-url-log-only", "CLIENT_OPEN_URL_LOG_ONLY", "--open-url-log-only")]
    [InlineData("ScriptIV", "script-iv", "CLIENT_SCRIPT_IV", "--script-iv")]
    [InlineData("Headless", "headless", "CLIENT_HEADLESS", "--headless")]
    public void Keys_follow_one_naming_rule(string property, string key, string env, string option)
    {
        Assert.Equal(key, SettingNames.KeyOf(property));
        Assert.Equal(env, SettingNames.EnvironmentVariableOf(key));
        Assert.Equal(option, SettingNames.OptionOf(key));
        Assert.Equal(key, SettingNames.KeyOfEnvironmentVariable(env));
    }

    /// <summary>
    /// FrameRate, Headless and Frames exist in both sections and would share their keys. No source
    /// supplies a value, so the clash is found from the declarations alone, and it raises
    /// InvalidOperationException instead of the SettingsException used for bad input.
    /// </summary>
    [Fact]
    public void Two_sections_declaring_one_key_is_a_programming_error()
    {
        Assert.Throws<InvalidOperationException>(() =>
            SettingsLoader.Load([], _dir.Path, new Dictionary<string, string>(), new SampleSettings(), new EngineSettings()));
    }
}
