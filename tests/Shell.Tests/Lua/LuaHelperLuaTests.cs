/*
 * These tests call LuaHelper from Lua chunks, so they check how arguments and results convert as
 * well as what the helpers do. The constructor binds the shell's table into a new state and resets
 * the build switches; Dispose clears the purchase service. Both settings are static and would
 * otherwise leak from one test into the next. Most tests go through Run, which passes C# objects
 * to the chunk as "..." and fails with the log text if the script fails.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Engine.Ui.Widgets;
using LuaBridge;
using LuaBridge.Values;
using Shell.Lua;

namespace Shell.Tests.Lua;

/// <summary>The helper library as the scripts reach it: through the shell's bindings in a real Lua state.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class LuaHelperLuaTests : IDisposable
{
    /// <summary>
    /// Only the glide test steps this driver; the others finish without a frame passing.
    /// </summary>
    private readonly HeadlessDriver _driver = new();
    private readonly LuaState _lua = new(Shell.Lua.EngineLuaLog.Instance);

    public LuaHelperLuaTests()
    {
        _lua.Bind(LuaBindings.Table());
        // With defines null, CheckDefine falls back to the built-in switches that the first test
        // expects.
        LuaHelper.defines = null;
    }

    public void Dispose()
    {
        LuaHelper.purchases = null;
        _lua.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// The arguments reach the chunk as "...". Globals set by one call are still there in the next,
    /// as the input field test relies on, because the calls share one state.
    /// </summary>
    private object?[] Run(string source, params object?[] args)
    {
        using var cap = Log.Capture();
        // A null result means the script failed and the reason went only to the log, so the
        // captured texts are shown as the assertion message.
        var results = _lua.DoString(source, "=test", args);
        Assert.True(results is not null, string.Join("\n", cap.Texts));
        return results!;
    }

    /// <summary>
    /// The Lua strings checked with this hold bytes that are not valid UTF-8 and arrive as byte[];
    /// readable text arrives as a string. IsType also fails the test if the conversion chose the
    /// other form.
    /// </summary>
    private static byte[] Bytes(object? luaString) => Assert.IsType<byte[]>(luaString);

    [Fact]
    public void Build_switches_platform_flags_and_version()
    {
        var results = Run("""
            local before = LuaHelper.CheckDefine("VN")
            return before, LuaHelper.CheckDefine("vn"), LuaHelper.CheckDefine("ASYNC_MODE"), LuaHelper.CheckDefine("Debug"),
                LuaHelper.IsAndroidPlatform, LuaHelper.IsApplePlatform, LuaHelper.IsEditor, LuaHelper.GetVersion(), LuaHelper.GetiOSversion(),
                LuaHelper.TextureFormat_RGB24, LuaHelper.TextureFormat_RGBA4444
            """);

        // The switches are case-sensitive and match whole names: "VN" is set but "vn" is not, and
        // "Debug" is not found inside ShowDebug. Numbers come back from Lua as doubles, hence 3.0
        // and 13.0.
        Assert.Equal(new object?[] { true, false, true, false, true, false, false, "1.4_Release", "", 3.0, 13.0 }, results);
    }

    [Fact]
    public void Hashes_and_64_bit_integers()
    {
        // A 64-bit integer travels through Lua as a string of its eight raw bytes, because a
        // double cannot hold each such value exactly. Minus one is therefore eight FF bytes. The
        // last call appends "tail" to show that bytes after the eighth are ignored.
        var results = Run("""
            local minusOne = LuaHelper.StringToInt64("-1")
            local big = LuaHelper.StringToInt64("9223372036854775807")
            return LuaHelper.MD5(""), LuaHelper.MD5("abc"), minusOne, LuaHelper.Int64ToString(minusOne),
                LuaHelper.Int64ToString(big), LuaHelper.Int64ToString(LuaHelper.StringToInt64("-9223372036854775808") .. "tail")
            """);

        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", results[0]);
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", results[1]);
        Assert.Equal(Enumerable.Repeat((byte)0xFF, 8), Bytes(results[2]));
        Assert.Equal(new object?[] { "-1", "9223372036854775807", "-9223372036854775808" }, results[3..]);
    }

    /// <summary>
    /// The first three cases are a stray letter, a value one above the largest 64-bit integer, and
    /// empty text. The fourth passes three bytes where eight are needed; its doubled backslashes
    /// leave the escapes for Lua to read.
    /// </summary>
    [Theory]
    [InlineData("return LuaHelper.StringToInt64('12x')", "not a decimal 64-bit integer")]
    [InlineData("return LuaHelper.StringToInt64('9223372036854775808')", "not a decimal 64-bit integer")]
    [InlineData("return LuaHelper.StringToInt64('')", "not a decimal 64-bit integer")]
    [InlineData("return LuaHelper.Int64ToString('\\1\\2\\3')", "needs 8 bytes, not 3")]
    public void Bad_integer_input_is_an_error_of_the_calling_script(string source, string message)
    {
        // pcall catches the error inside Lua and returns false with the message, so the chunk
        // itself succeeds and Run does not fail the test.
        var results = Run($"return pcall(function() {source} end)");

        Assert.Equal(false, results[0]);
        Assert.Contains(message, Assert.IsType<string>(results[1]));
    }

    [Fact]
    public void Texts_through_code_pages_and_the_first_replacement()
    {
        // Code page 950 is Big5, in which the character is the two bytes A4 A4. BytesToString also
        // strips the surrounding space and line end. ReplaceOnce changes only the first match, so
        // "--" keeps one dash, and text without a match comes back unchanged.
        var results = Run("""
            local big5 = LuaHelper.GetEncoding(950)
            return LuaHelper.StringToBytes(big5, "中"), LuaHelper.BytesToString(big5, " \164\164\r\n"), LuaHelper.StringTrim("  a b \t"),
                LuaHelper.ToUTF8Bytes("é"), StringExtensionMethods.ReplaceOnce("a-b-c", "-", "+"), StringExtensionMethods.ReplaceOnce("abc", "-", "+"),
                StringExtensionMethods.ReplaceOnce("--", "-", "")
            """);

        Assert.Equal(new byte[] { 0xA4, 0xA4 }, Bytes(results[0]));
        Assert.Equal("中", results[1]);
        Assert.Equal("a b", results[2]);
        Assert.Equal(new object?[] { "é", "a+b-c", "abc", "-" }, results[3..]);
    }

    [Fact]
    public void Colours_reach_drawable_elements_and_effects_and_nothing_else()
    {
        var image = new Node("Image").AddComponent<Image>();
        var outline = image.node.AddComponent<Outline>();
        // The plain node has nothing to colour, and SetColor must pass over it without a script
        // error, or Run would fail.
        var results = Run("""
            local image, outline, plain = ...
            local red = LuaHelper.GetColor(255, 0, 0, 128)
            LuaHelper.SetColor(image, red)
            LuaHelper.SetColor(outline, LuaHelper.GetColor(0, 255, 0, 255))
            LuaHelper.SetColor(plain, red)
            return red.r, red.g, red.a
            """, image, outline, new Node("Plain"));

        // Channels from 0 to 255 become 0 to 1. The expected alpha is divided as a float and then
        // widened, so that it equals exactly the double Lua returns; dividing as doubles would
        // differ in the last digits.
        Assert.Equal(new object?[] { 1.0, 0.0, (double)(128 / 255f) }, results);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), image.color);
        Assert.Equal(new Color(0, 1, 0, 1), outline.effectColor);
    }

    [Fact]
    public void Scene_searches_find_the_element_itself_depth_first_and_skip_inactive_ones_unless_asked()
    {
        // The tree is Item with children A and B, each of which has a child Item. Only B is
        // switched off, so the Item below it is still active by itself but inactive in the
        // hierarchy.
        var root = new Node("Item");
        var a = new Node("A", root);
        var deep = new Node("Item", a);
        var hidden = new Node("B", root);
        var hiddenItem = new Node("Item", hidden);
        hidden.SetActive(false);
        // The lists are .NET arrays, so the Lua loop counts from 0 to Length - 1. A search that
        // finds nothing returns nil for a single element but an empty array for a list.
        var results = Run("""
            local root = ...
            local function names(list)
                local out = {}
                for i = 0, list.Length - 1 do out[#out + 1] = list[i].node.path end
                return table.concat(out, ",")
            end
            return LuaHelper.FindChildRecursively(root, "Item", false).node.path,
                LuaHelper.FindChildRecursively(root, "A", false).node.path,
                LuaHelper.FindChildRecursively(root, "Missing", true),
                names(LuaHelper.FindChildsRecursively(root, "Item", false)),
                names(LuaHelper.FindChildsRecursively(root, "Item", true)),
                names(LuaHelper.FindChildsRecursively(root, "Missing", true))
            """, root.transform);

        // The start node counts as a match and comes first, then the search goes down depth first.
        // Item/B/Item appears only when inactive nodes are asked for.
        Assert.Equal(new object?[] { "Item", "Item/A", null, "Item,Item/A/Item", "Item,Item/A/Item,Item/B/Item", "" }, results);

        // The call reaches the given node and its descendants at each level, not just direct
        // children. Passing true also switches on B, which was off before.
        Run("LuaHelper.SetChildsActive(..., false)", root);
        Assert.All(new[] { root, a, deep, hidden, hiddenItem }, n => Assert.False(n.activeSelf));
        Run("LuaHelper.SetChildsActive(..., true)", root);
        Assert.All(new[] { root, a, deep, hidden, hiddenItem }, n => Assert.True(n.activeSelf));
    }

    [Fact]
    public void Rect_centre_and_size_come_back_as_two_numbers()
    {
        var rect = new Node("Rect").AddComponent<RectTransform>();
        rect.sizeDelta = new System.Numerics.Vector2(200, 100);
        rect.localPosition = new System.Numerics.Vector3(50, 20, 0);
        // Each helper returns two Lua values rather than a vector, so the script can assign them
        // straight to two locals.
        var results = Run("""
            local rect = ...
            local cx, cy = LuaHelper.GetRectCenter(rect)
            local w, h = LuaHelper.GetRectSize(rect)
            return cx, cy, w, h
            """, rect);

        Assert.Equal(new object?[] { 50.0, 20.0, 200.0, 100.0 }, results);
    }

    [Fact]
    public void Glides_run_on_their_own_over_the_frames_of_their_time()
    {
        var node = new Node("Mover");
        // The chunk returns as soon as the glides are started; nothing is kept or awaited, and the
        // driver's frames move them on.
        Run("""
            local mover = ...
            LuaHelper.GlideLocalMove(mover, Vector3.New(30, 0, 0), 1)
            LuaHelper.GlideScale(mover, 2, 0.5)
            """, node.transform);
        _driver.Step(15);
        // After 15 frames the one-second move must be under way but unfinished, so the range
        // leaves out both ends. Twenty more frames carry both glides past their time.
        Assert.InRange(node.transform.localPosition.X, 1, 29);
        _driver.Step(20);

        // Exact equality requires the glides to end on their targets, without overshoot or a
        // rounding remainder.
        Assert.Equal(new System.Numerics.Vector3(30, 0, 0), node.transform.localPosition);
        Assert.Equal(new System.Numerics.Vector3(2), node.transform.localScale);
    }

    [Fact]
    public void Calls_back_into_Lua_with_their_log_lines()
    {
        // This capture stays open around the one inside Run and still receives the lines logged
        // there.
        using var cap = Log.Capture();
        // The first data is not valid UTF-8 and must arrive as raw bytes. The second call has no
        // function, which is allowed: its length is still logged and nothing is called.
        var results = Run("""
            local got
            LuaHelper.OnCallLuaFunc("\0\255a", function(data) got = data end)
            LuaHelper.OnCallLuaFunc("xy", nil)
            local json
            LuaHelper.OnJsonCallFunc("{\"ă\":1}", function(data) json = data end)
            return got, json
            """);

        Assert.Equal(new byte[] { 0, 0xFF, 0x61 }, Bytes(results[0]));
        Assert.Equal("{\"ă\":1}", results[1]);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text == "OnCallLuaFunc length:>>3");
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text == "OnCallLuaFunc length:>>2");
        // The length counts characters, not bytes: the text has 7 characters, but its accented
        // letter takes two bytes in UTF-8, making 8 bytes.
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text == "OnJsonCallback data:>>{\"ă\":1} lenght:>>7");
    }

    [Fact]
    public void An_input_field_tells_the_Lua_function_each_new_text()
    {
        var field = new Node("Field").AddComponent<InputField>();
        Run("seen = {} LuaHelper.AddInputFieldValueChangeEvent(..., function(text) seen[#seen + 1] = text end)", field);

        // Setting the text from C# raises the change event, so each assignment calls the Lua
        // function once with the whole new text.
        field.text = "xin";
        field.text = "xin chào";

        Assert.Equal(new object?[] { "xin", "xin chào", 2.0 }, Run("return seen[1], seen[2], #seen"));
    }

    [Fact]
    public void Files_of_a_folder_by_pattern_and_shell_classes_by_name()
    {
        var folder = Directory.CreateTempSubdirectory("lua-helper-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "a.txt"), "");
            File.WriteAllText(Path.Combine(folder, "b.dat"), "");
            Directory.CreateDirectory(Path.Combine(folder, "sub"));
            File.WriteAllText(Path.Combine(folder, "sub", "c.txt"), "");
            // Only a.txt is expected: b.dat fails the pattern, and sub/c.txt shows that subfolders
            // are not searched. GetType finds a shell class but gives nil for System.String.
            // SaveFilePanel returns an empty string here.
            var results = Run("""
                local folder = ...
                local files = LuaHelper.GetDirectoryFiles(folder, "*.txt")
                return files.Length, files[0], LuaHelper.GetType("Shell.Lua.LuaHelper") ~= nil, LuaHelper.GetType("System.String"),
                    LuaHelper.IsDiskQueryWork(), LuaHelper.GetAvailableSpace() >= 0, LuaHelper.SaveFilePanel("t", "d", "n", "e")
                """, folder);

            Assert.Equal(new object?[] { 1.0, Path.Combine(folder, "a.txt"), true, null, true, true, "" }, results);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Purchase_entry_points_go_to_the_installed_service_and_are_refused_without_one()
    {
        using (var cap = Log.Capture())
        {
            // No service is installed at this point, because Dispose sets purchases back to null
            // after each test. The call only logs the refusal; a script error would make Run fail.
            Run("LuaHelper.BuyPoint(2)");
            Assert.Contains(LuaHelper.NoPurchasesLog + "BuyPoint", cap.Texts);
        }

        var service = new RecordingPurchases();
        LuaHelper.purchases = service;
        Run("""
            LuaHelper.InitIAP(function() end, nil, nil, "points", "key")
            LuaHelper.BuyPoint(3)
            LuaHelper.FinishBuy("GPA.1")
            LuaHelper.QueryReceipt()
            LuaHelper.BuyMyCard("auth", "MyCardSDK", true)
            LuaHelper.BuyAliPay("1", "2", "3", "4", "5", "6", "7", "8")
            """);

        // The True after Init means that the function arrived as the success callback and the nil
        // as a null fail callback. Comparing the whole list also checks the order of the calls.
        Assert.Equal(["Init points key True", "BuyPoint 3", "FinishBuy GPA.1", "QueryReceipt", "BuyMyCard auth MyCardSDK True", "BuyAliPay 1 2 3 4 5 6 7 8"], service.Calls);
    }

    [Fact]
    public void The_Lua_call_stack_goes_to_the_error_log()
    {
        using var cap = Log.Capture();
        // The chunk only defines the two functions and never calls them, so no error is raised and
        // the single error line comes from LogLuaCallstack.
        _lua.DoString("function outer() inner() end function inner() error('stop') end");
        LuaHelper.LogLuaCallstack(_lua.L, "where we are");

        var line = Assert.Single(cap.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("where we are\nstack traceback:", line.Text);
        // The helper works on the raw Lua stack and must leave it empty, as values left behind
        // would pile up with each call.
        Assert.Equal(0, LuaBridge.Native.LuaApi.lua_gettop(_lua.L));
    }

    /// <summary>
    /// Stands in for the store by writing each call down as one line of text, so a test can compare
    /// names, arguments and order together.
    /// </summary>
    private sealed class RecordingPurchases : ILuaPurchases
    {
        public readonly List<string> Calls = new();
        public void Init(LuaFunction? success, LuaFunction? fail, LuaFunction? query, object? productName, string publicKey) =>
            Calls.Add($"Init {productName} {publicKey} {success is not null && fail is null}");
        /// <summary>
        /// The script's arguments arrive as an array and are joined with commas; a single 3 is
        /// recorded as "BuyPoint 3".
        /// </summary>
        public void BuyPoint(object[] parameter) => Calls.Add("BuyPoint " + string.Join(",", parameter));
        public void FinishBuy(string transactionIdentifier) => Calls.Add("FinishBuy " + transactionIdentifier);
        public void QueryReceipt() => Calls.Add("QueryReceipt");
        public void InitMyCard(LuaFunction? success, LuaFunction? fail) => Calls.Add("InitMyCard");
        public void BuyMyCard(string iAuthCode, string ObjName, bool sandBoxMode) => Calls.Add($"BuyMyCard {iAuthCode} {ObjName} {sandBoxMode}");
        public void InitAliPay() => Calls.Add("InitAliPay");
        public void BuyAliPay(string a, string b, string c, string d, string e, string f, string g, string h) =>
            Calls.Add($"BuyAliPay {a} {b} {c} {d} {e} {f} {g} {h}");
    }
}
