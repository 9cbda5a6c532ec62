using Engine;
using Engine.Logging;
using Engine.Time;
using Framework;
using Shell.Lua;
using Shell.Platform;
using Shell.Platform.Desktop;
using Shell.Platform.Purchase;
using Shell.Platform.SignIn;
using Shell.Tests.Compression;

namespace Shell.Tests.Platform;

/// <summary>
/// A headless world with a real Lua state behind the framework's "LuaManager", the desktop platform
/// installed with fresh settings, and a log capture. Answers arrive after <see cref="Delay"/> seconds of
/// frame time, stepped with <see cref="Pass"/>.
/// </summary>
public sealed class PlatformWorld : IDisposable
{
    public const float Delay = 0.5f;

    public readonly HeadlessDriver Driver = new();
    public readonly TempFolder Data = new();
    public readonly LogCapture Log = Engine.Logging.Log.Capture();
    public readonly LuaManager Lua;
    public readonly PlatformSettings Settings = new() { PlatformAnswerDelay = Delay };

    public PlatformWorld(bool withLua = true)
    {
        Application.Configure(new ApplicationOptions(Data.path));
        Settings.Apply();
        StoreIAP.storeController = null;
        StoreIAP.Instance.m_Products.Clear();
        CashFlowManager.cashFlowFunction = null;
        SimulatedStore.pending.Clear();
        SimulatedStore.confirmed.Clear();
        (VeyAppleSignIn.mIsLoggedIn, VeyAppleSignIn.mId, VeyAppleSignIn.mToken, VeyAppleSignIn.tempcode, VeyAppleSignIn.mWebGet) = (false, "", "", "", null);
        Lua = Facade.Instance.AddManager<LuaManager>(Util.LuaManagerName);
        if (withLua) Lua.Initialize();
    }

    /// <summary>Runs a chunk in the Lua state; a failing chunk fails the test with the log.</summary>
    public object?[] Run(string source)
    {
        var results = Lua.luaState!.DoString(source);
        Assert.True(results is not null, string.Join("\n", Log.Texts));
        return results!;
    }

    /// <summary>The value of a Lua expression.</summary>
    public object? Eval(string expression) => Run("return " + expression)[0];

    /// <summary>Steps frames until the answer delay has passed.</summary>
    public void Pass(float seconds = Delay + 0.1f) => Driver.Step((int)Math.Ceiling(seconds / HeadlessDriver.DefaultDelta));

    /// <summary>Steps frames until <paramref name="done"/> holds (for work done off the frame: files, worker threads).</summary>
    public void PumpUntil(Func<bool> done)
    {
        // A loaded machine can take a while for the background work: wait on the wall clock, not a frame count.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            Driver.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), string.Join("\n", Log.Texts));
    }

    public void Dispose()
    {
        Lua.Close();
        Driver.Dispose();
        Log.Dispose();
        Application.Configure(new ApplicationOptions());
        new PlatformSettings().Apply();
        Data.Dispose();
    }
}
