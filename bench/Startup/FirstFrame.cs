using System.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Bench.Startup;

/// <summary>
/// The two halves of the first-update comparison run by first-update.sh beside this file: <c>until</c>
/// starts a command and prints the microseconds until a line of its output holds a text (then ends it);
/// <c>window</c> is the bare yardstick window: a raylib window of the client's size, shown for one frame.
/// </summary>
public static class FirstFrame
{
    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["until", var text, var command, .. var rest]:
                return Until(text, command, rest);
            case ["window"]:
                Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                Rl.InitWindow(1280, 720, "first frame");
                Rl.BeginDrawing();
                Rl.ClearBackground(Raylib_cs.Color.Black);
                Rl.EndDrawing();
                Rl.CloseWindow();
                return 0;
            default:
                Console.WriteLine("usage: Bench first-frame until TEXT COMMAND [ARGS...]");
                Console.WriteLine("       Bench first-frame window");
                return args is ["--help"] ? 0 : 2;
        }
    }

    private static int Until(string text, string command, string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            if (!line.Contains(text, StringComparison.Ordinal)) continue;
            long micros = clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Console.WriteLine(micros);
            return 0;
        }
        Console.Error.WriteLine($"the output ended without \"{text}\"");
        return 1;
    }
}
