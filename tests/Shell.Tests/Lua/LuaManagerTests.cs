/*
 * Runs a LuaManager component inside the headless engine and checks its life cycle, its script
 * loading, its function calls and the engine services that scripts can reach. The constructor
 * points the application at a private data folder and then adds the manager to a node; a test
 * usually writes scripts with WriteScript, calls Initialize, and only then uses DoFile, DoString
 * or CallFunction. Results come back as return values, as Lua globals read through the Lua helper,
 * or as captured log lines. Engine frames pass only when a test calls _driver.Step, so anything
 * tied to a frame is checked after a step. Dispose puts the process-wide application options back.
 */
using System.Text;
using Engine;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using Formats.Scripts;
using LuaBridge;
using Shell.Lua.Looper;
using Shell.Lua;

namespace Shell.Tests.Lua;

[Collection(LuaManagerWorld.Name)]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives each test a folder of
    /// its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lua-manager-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessDriver _driver = new();
    private readonly LuaManager _manager;

    public LuaManagerTests()
    {
        // The loader's search path is built from this data folder during Initialize, so the folder
        // must be configured first.
        Application.Configure(new ApplicationOptions(_data));
        _manager = new Node("GameManager").AddComponent<LuaManager>();
    }

    public void Dispose()
    {
        _driver.Dispose();
        // The options outlive the test, so they go back to the defaults before the folder they
        // name is deleted.
        Application.Configure(new ApplicationOptions());
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private string ScriptPath(string name) => Path.Combine(_data, "Lua", name + ".lua");

    /// <summary>
    /// Encrypts with the key and IV that ProjectSetting holds, so the loader can read the file
    /// back. With encrypt false the bytes go out as they are, which the loader must reject. With
    /// bom true the UTF-8 mark is put in front of the text before encryption, so it shows up only
    /// after decryption.
    /// </summary>
    private void WriteScript(string name, string text, bool encrypt = true, bool bom = false)
    {
        var path = ScriptPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var plain = (bom ? Encoding.UTF8.GetPreamble() : []).Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        File.WriteAllBytes(path, encrypt
            ? ScriptCipher.Encrypt(plain, ProjectSetting.Project_EnCrypt_Key, ProjectSetting.Project_EnCrypt_IV)
            : plain);
    }

    [Fact]
    public void Close_before_Initialize_does_nothing()
    {
        _manager.Close();
        Assert.Null(_manager.luaState);
        Assert.Null(_manager.CallFunction("Game.Update"));
    }

    [Fact]
    public void Initialize_twice_disposes_the_first_state_and_replaces_loader_and_looper()
    {
        _manager.Initialize();
        var (state, loader, looper) = (_manager.luaState!, _manager.luaLoader!, _manager.luaLooper!);
        _manager.Initialize();
        Assert.True(state.IsDisposed);
        Assert.NotSame(loader, _manager.luaLoader);
        Assert.NotSame(looper, _manager.luaLooper);
        Assert.Same(_manager.luaState, _manager.luaLooper!.luaState);
        // A frame has to pass before the replaced looper is checked as destroyed; after it the
        // node must hold one looper, the new one.
        _driver.Step();
        Assert.True(looper.isDestroyed);
        Assert.Single(_manager.node.GetComponents<LuaLooper>());

        _manager.Close();
        Assert.True(_manager.luaLooper is null && _manager.luaState is null && _manager.luaLoader is null);
    }

    [Fact]
    public void Scripts_are_read_encrypted_from_the_data_folder_by_name_with_or_without_extension()
    {
        // The script counts its own runs: the first finds no Game and stores 0 + 1 = 1, the second
        // stores 1 + 1 = 2. The final check for 2 therefore proves that both spellings of the name
        // reach the same file and that DoFile runs it again instead of reusing the first load.
        WriteScript("Logic/Game", "Game = { runs = (Game and Game.runs or 0) + 1 } function Game.Update(a, b) return a + b, 'ok' end");
        _manager.Initialize();
        Assert.Equal(_data + "/Lua/?.lua", Assert.Single(_manager.luaLoader!.searchPaths));
        Assert.False(_manager.luaLoader.beZip);
        _manager.DoFile("Logic/Game");
        _manager.DoFile("Logic/Game.lua");
        // Lua numbers come back as doubles, so 2 + 3 is compared with 5.0; several return values
        // fill the array in order.
        Assert.Equal(new object?[] { 5.0, "ok" }, _manager.CallFunction("Game.Update", 2, 3));
        Assert.Equal(2.0, _manager.luaState!.DoString("return Game.runs")![0]);
    }

    [Fact]
    public void A_plain_text_script_does_not_load_and_the_same_text_encrypted_does()
    {
        WriteScript("Logic/Plain", "Loaded = true", encrypt: false);
        _manager.Initialize();
        using (var cap = Log.Capture())
        {
            _manager.DoFile("Logic/Plain");
            Assert.Contains(cap.Texts, t => t.StartsWith(LuaState.LuaErrorLog + "cannot read script Logic/Plain: "));
        }
        // The failed load is logged, not thrown, and none of the script has run, so the global is
        // still nil.
        Assert.Null(_manager.luaState!.DoString("return Loaded")![0]);
        // The require path reports the failure as a Lua error, which pcall turns into a value. The
        // dot in the module name has become a slash by the time it appears in the message.
        Assert.Contains("cannot read script Logic/Plain: ", Lua("local ok, e = pcall(require, 'Logic.Plain') return e") as string);

        WriteScript("Logic/Plain", "Loaded = true");
        // The same state loads the rewritten file, so DoFile keeps no memory of the earlier
        // failure.
        _manager.DoFile("Logic/Plain");
        Assert.Equal(true, Lua("return Loaded"));
    }

    /// <summary>
    /// Gives the first result, or null when the chunk returned nothing or DoString itself gave
    /// null.
    /// </summary>
    private object? Lua(string source) => _manager.luaState!.DoString(source) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void A_byte_order_mark_never_reaches_Lua()
    {
        WriteScript("Logic/Bom", "First = debug.getinfo(1, 'S').source", bom: true);
        _manager.Initialize();
        Assert.Equal(Encoding.UTF8.GetBytes("First = debug.getinfo(1, 'S').source"), _manager.luaLoader!.ReadFile("Logic/Bom"));
        _manager.DoFile("Logic/Bom");
        Assert.Equal("@Logic/Bom.lua", Lua("return First"));
    }

    [Fact]
    public void A_missing_function_logs_one_line_and_returns_nothing()
    {
        _manager.Initialize();
        _manager.luaState!.DoString("Game = {}");
        using var cap = Log.Capture();
        Assert.Null(_manager.CallFunction("Game.Missing", 1));
        Assert.Null(_manager.GetFunction("Game.Missing"));
        // One line for each of the two calls: GetFunction reports the miss even though
        // CallFunction has just logged the same name.
        Assert.Equal(new[] { LuaState.MissingFunctionLog + "Game.Missing", LuaState.MissingFunctionLog + "Game.Missing" }, cap.Texts);
    }

    [Fact]
    public void A_function_missing_at_every_frame_is_logged_once_then_counted()
    {
        _manager.Initialize();
        _manager.luaState!.DoString("Game = {} Calls = 0");
        using var cap = Log.Capture();
        for (int frame = 0; frame < 30; frame++) Assert.Null(_manager.CallFunction("Game.Update"));
        // The first of the 30 misses is logged and the other 29 are only counted; that count
        // appears in the line written when the function is found.
        Assert.Equal(new[] { LuaState.MissingFunctionLog + "Game.Update" }, cap.Texts);

        _manager.luaState.DoString("function Game.Update() Calls = Calls + 1 end");
        Assert.NotNull(_manager.CallFunction("Game.Update"));
        Assert.Equal("Lua function found after 29 calls it missed !! Game.Update", cap.Texts.Last());
        Assert.Equal(1.0, Lua("return Calls"));

        // Gone again: one more line, then the count when the state closes.
        _manager.luaState.DoString("Game = nil");
        for (int frame = 0; frame < 5; frame++) Assert.Null(_manager.CallFunction("Game.Update"));
        // The three lines are the first miss, the find and the new miss. Of the last five misses
        // one is logged and four are counted, and Close writes out that remainder.
        Assert.Equal(3, cap.Texts.Count());
        _manager.Close();
        Assert.Equal(LuaState.MissingFunctionLog + "Game.Update (4 more calls)", cap.Texts.Last());
    }

    [Fact]
    public void A_function_that_fails_is_called_again_at_the_next_frame()
    {
        _manager.Initialize();
        // Calls goes up before the error is raised, so a count of 3 shows that each frame entered
        // the function again after it had failed.
        _manager.luaState!.DoString("Calls = 0 function Tick() Calls = Calls + 1 error('boom') end");
        using var cap = Log.Capture();
        for (int frame = 0; frame < 3; frame++) Assert.Null(_manager.CallFunction("Tick"));
        Assert.Equal(3.0, Lua("return Calls"));
    }

    [Fact]
    public void Every_module_is_there_for_the_scripts()
    {
        _manager.Initialize();
        // Each value exercises one module. lpeg.match returns the position after the match, so
        // three letters give 4; 5 xor 3 is 6. The parentheses around mime.b64 cut its results down
        // to one, which keeps the list at seven values.
        var r = _manager.luaState!.DoString("""
            local cjson, safe = require 'cjson', require 'cjson.safe'
            local pb, lpeg, mime = require 'pb', require 'lpeg', require 'mime.core'
            local socket = require 'socket.core'
            return type(pb.encode), lpeg.match(lpeg.P'a'^1, 'aaa'), cjson.encode({ 1 }), safe.decode('x') == nil,
              bit.bxor(5, 3), type(socket.gettime()), (mime.b64('x'))
            """)!;
        Assert.Equal(new object?[] { "function", 4.0, "[1]", true, 6.0, "number", "eA==" }, r);
        // An empty stack shows that DoString popped all seven results.
        Assert.Equal(0, LuaBridge.Native.LuaApi.lua_gettop(_manager.luaState.L));
    }

    [Fact]
    public void The_looper_and_routines_run_on_the_manager()
    {
        _manager.Initialize();
        _manager.luaState!.DoString("""
            frames = 0
            UpdateBeat:Add(function() frames = frames + 1 end)
            coroutine.start(function() coroutine.wait(0.1) waited = true end)
            """);
        // Three steps of 0.05 s make 0.15 s, enough to pass the 0.1 s wait, and call the
        // UpdateBeat function three times.
        _driver.Step(3, 0.05f);
        Assert.Equal(3.0, Lua("return frames"));
        Assert.Equal(true, Lua("return waited"));
        _manager.LuaGC();
    }

    [Fact]
    public void A_routine_waits_for_a_real_web_request()
    {
        _manager.Initialize();
        var file = Path.Combine(Application.dataFolder, "hello.txt");
        File.WriteAllText(file, "hello");
        _manager.luaState!.DoString($$"""
            coroutine.start(function()
              request = WebRequest.Get('{{Engine.Web.FileUrls.FromPath(file)}}')
              request:SendWebRequest()
              coroutine.www(request)
              body = request.text
            end)
            """);
        ((Engine.Web.WebRequest)Lua("return request")!).Send();   // let the background read finish
        // The request is finished but the routine is still parked in coroutine.www; it resumes
        // only when the next frame runs the looper.
        Assert.Null(Lua("return body"));
        _driver.Step();
        Assert.Equal("hello", Lua("return body"));
    }

    [Fact]
    public void Shell_classes_and_engine_kinds_are_bound()
    {
        _manager.Initialize();
        _manager.luaState!.DoString("""
            function Find(m)
              local panel = Node.New('Panel', m.node)
              local rect = panel:AddComponent(typeof(RectTransform))
              return m.node.name, Time.frameCount, Node.Find('GameManager') == m.node,
                panel.transform == rect, rect:GetType().Name, Vector3.New(1, 2, 3).Y
            end
            """);
        // One step brings Time.frameCount to 1, the second value expected below.
        _driver.Step();
        Assert.Equal(new object?[] { "GameManager", 1.0, true, true, "RectTransform", 2.0 }, _manager.CallFunction("Find", _manager));
    }
}
