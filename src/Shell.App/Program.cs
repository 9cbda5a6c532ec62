/*
 * Runs the client on the process's arguments, environment and consoles, returning its exit code.
 */
using Engine.Settings;

namespace Shell.App;

public static class Program
{
    public static int Main(string[] args) => new ClientBoot(Console.Out, Console.Error).Run(args, SettingsLoader.ProcessEnvironment());
}
