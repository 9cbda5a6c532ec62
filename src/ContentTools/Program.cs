/*
 * Runs one command per call: the first argument selects it by exact, case-sensitive name, and the
 * remaining arguments go to its Run, whose result becomes the exit code. With no match the whole
 * usage list is printed, and a help flag stops any command from running.
 */
namespace ContentTools;

public static class Program
{
    // Every verb of the tools, in the order the usage text lists them.
    private static readonly IToolCommand[] Commands =
    {
        new Compression.Lz4Command(),
        new Compression.PackCommand(),
        new Compression.UnpackCommand(),
        new Build.BuildCommand(),
        new Build.PatchCommand(),
        new Bundle.BundleCommand(),
        new Bundle.BundleManifestCommand(),
        new Roles.RolesCommand(),
        new Roles.FiguresCommand(),
        new Images.ImagePackCommand(),
    };

    public static int Main(string[] args)
    {
        // Searched for in every position, so the flag also works after a command's own arguments.
        bool help = args.Any(a => a is "--help" or "-h");
        var command = args.Length > 0 ? Commands.FirstOrDefault(c => c.Name == args[0]) : null;
        if (command == null)
        {
            // Asked for, the usage is the answer; otherwise it explains a refusal.
            var usage = help ? Console.Out : Console.Error;
            usage.WriteLine("usage: contenttools COMMAND ARGS...");
            foreach (var c in Commands) usage.WriteLine("  " + c.Usage);
            // 2 marks a command line that named no known command, as against 1 for a command that
            // failed.
            return help ? 0 : 2;
        }
        if (help)
        {
            Console.WriteLine("usage: contenttools " + command.Usage);
            return 0;
        }
        // Exception types outside the filter escape, so an unexpected failure keeps its stack
        // trace.
        try
        {
            return command.Run(args[1..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine($"{command.Name}: {e.Message}");
            return 1;
        }
    }
}
