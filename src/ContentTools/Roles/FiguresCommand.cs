using ContentTools.Roles.Figures;

namespace ContentTools.Roles;

/// <summary>`figures OUT`: draws the demo wardrobe into OUT as part sources for `roles`.</summary>
public sealed class FiguresCommand : IToolCommand
{
    public string Name => "figures";
    public string Usage => "figures OUT        draw the demo role wardrobe as part sources";

    public int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var parts = FigureGenerator.WriteAll(args[0]);
        Console.WriteLine($"{parts.Count} role pictures drawn into {args[0]}");
        return 0;
    }
}
