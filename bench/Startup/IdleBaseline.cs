using System.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Bench.Startup;

/// <summary>
/// The bare programs that the client's idle memory is measured against (idle-memory.sh beside this file):
/// <c>loop</c> is a .NET loop at 30 frames per second doing nothing; <c>window</c> is a raylib window of the
/// client's size cleared at 30 frames per second. Both run until killed.
/// </summary>
public static class IdleBaseline
{
    private const int FrameRate = 30;

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["loop"]:
                var clock = Stopwatch.StartNew();
                for (long frame = 1; ; frame++) Sleep(clock, frame);
            case ["window"]:
                Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                Rl.InitWindow(1280, 720, "idle");
                var watch = Stopwatch.StartNew();
                for (long frame = 1; !Rl.WindowShouldClose(); frame++)
                {
                    Rl.BeginDrawing();
                    Rl.ClearBackground(Raylib_cs.Color.Black);
                    Rl.EndDrawing();
                    Sleep(watch, frame);
                }
                Rl.CloseWindow();
                return 0;
            default:
                Console.WriteLine("usage: Bench idle-baseline loop|window");
                return args is ["--help"] ? 0 : 2;
        }
    }

    private static void Sleep(Stopwatch clock, long frame)
    {
        var wait = TimeSpan.FromSeconds((double)frame / FrameRate) - clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }
}
