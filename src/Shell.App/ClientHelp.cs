using System.CommandLine;
using Engine.Settings;

namespace Shell.App;

/// <summary>The client's answer to --help: its usage and every setting, as an option with its environment variable and default.</summary>
public static class ClientHelp
{
    public const string Summary =
        "The game client. Every setting below is read from shell.json beside the executable, then from its "
        + "environment variable, then from its option; a later one wins.";

    public static bool Asked(string[] args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>Writes the usage with the settings of <paramref name="sections"/> at their current values, taken as the defaults.</summary>
    public static void Write(TextWriter output, params object[] sections)
    {
        var root = new RootCommand(Summary);
        foreach (var setting in SettingsLoader.Describe(sections))
        {
            root.Options.Add(new Option<string>(SettingNames.OptionOf(setting.key))
            {
                Description = $"{setting.takes}; also {SettingNames.EnvironmentVariableOf(setting.key)}",
                HelpName = "value",
                DefaultValueFactory = _ => setting.value,
            });
        }
        root.Parse("--help").Invoke(new InvocationConfiguration { Output = output });
    }
}
