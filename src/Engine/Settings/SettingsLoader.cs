/*
 * Binds the properties of the given section objects to keys, then lets the JSON file, the
 * environment and the command line write to them in turn. Bind builds one dictionary of
 * SettingProperty objects, and each Apply method looks its keys up there and turns a returned
 * problem into a SettingsException naming the source. Values go straight into the sections, so
 * those written before an exception stay written. Describe uses the same binding but only reads.
 */
using System.Reflection;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Settings;

/// <summary>
/// Fills settings sections (plain classes whose public properties are the settings, initialised to
/// their defaults) from shell.json beside the executable, then the environment, then the command
/// line; a later source wins. Any unknown key or malformed value throws one <see cref="SettingsException"/>
/// naming it. Values of properties marked <see cref="SecretAttribute"/> are registered with the log's
/// secret filter.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "shell.json";

    public static void Load(string[] args, string baseDirectory, IReadOnlyDictionary<string, string> env, params object[] sections)
    {
        var settings = Bind(sections);
        // The order of these three calls is the precedence, since each overwrites the last: with
        // 60 in the file, CLIENT_FRAME_RATE=30 and --frame-rate 0, FrameRate ends as 0.
        ApplyJson(settings, Path.Combine(baseDirectory, FileName));
        ApplyEnvironment(settings, env);
        ApplyArguments(settings, args);
        // Runs after all sources, so it registers the value in effect, including a default that no
        // source replaced. A null secret is skipped.
        foreach (var setting in settings.Values)
        {
            if (setting.IsSecret && setting.Value is { } value) Log.RegisterSecret(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }
    }

    /// <summary>Every setting of <paramref name="sections"/> with what it takes and its value now, a secret's hidden; for usage texts.</summary>
    public static IReadOnlyList<SettingDescription> Describe(params object[] sections) =>
        Bind(sections).Values.Select(s => new SettingDescription(s.Key, s.Expected,
            s.IsSecret ? "(secret)" : s.Value is bool flag ? (flag ? "true" : "false")
                : Convert.ToString(s.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "")).ToList();

    /// <summary>The process environment as the loader takes it.</summary>
    public static IReadOnlyDictionary<string, string> ProcessEnvironment() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "", StringComparer.Ordinal);

    private static Dictionary<string, SettingProperty> Bind(object[] sections)
    {
        // Ordinal comparison makes keys case-sensitive: "Frame-Rate" is unknown in the file or as
        // an option, while environment names are lowercased before the lookup.
        var settings = new Dictionary<string, SettingProperty>(StringComparer.Ordinal);
        foreach (var section in sections)
        {
            foreach (var p in section.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(SettingProperty.IsBindable))
            {
                var setting = new SettingProperty(section, p);
                // Keys share one namespace across all sections. A clash lies in the section
                // classes, not in user input, hence a different exception type from the rest of
                // the loader.
                if (!settings.TryAdd(setting.Key, setting))
                    throw new InvalidOperationException($"two settings sections both declare \"{setting.Key}\"");
            }
        }
        return settings;
    }

    private static void ApplyJson(Dictionary<string, SettingProperty> settings, string path)
    {
        // The file is optional; without it the defaults stand until the environment and arguments
        // are applied.
        if (!File.Exists(path)) return;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{FileName} is not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new SettingsException($"{FileName} cannot be read: {e.Message}");
        }
        // The elements read below are valid only until the document is disposed. SetFromJson
        // converts them to plain values inside this block, so no setting keeps a reference to the
        // document.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{FileName} must hold one JSON object of settings, not a {document.RootElement.ValueKind.ToString().ToLowerInvariant()}");
            // A name that occurs twice is applied twice in file order, so the last one wins.
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (!settings.TryGetValue(member.Name, out var setting))
                    throw new SettingsException($"Unknown setting \"{member.Name}\" in {FileName}");
                if (setting.SetFromJson(member.Value) is { } problem)
                    throw new SettingsException($"Setting \"{member.Name}\" in {FileName}: {problem}");
            }
        }
    }

    private static void ApplyEnvironment(Dictionary<string, SettingProperty> settings, IReadOnlyDictionary<string, string> env)
    {
        // Sorting makes the result independent of the dictionary's order: the same bad variable is
        // reported first each time, and if CLIENT_FRAME_RATE and CLIENT_frame_rate both exist, the
        // lowercase one sorts later and wins.
        foreach (var (name, text) in env.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            // Variables without the prefix are ignored, but one that has it must name a known
            // setting or the load fails.
            if (SettingNames.KeyOfEnvironmentVariable(name) is not { } key) continue;
            if (!settings.TryGetValue(key, out var setting))
                throw new SettingsException($"Unknown setting \"{key}\" in environment variable {name}");
            if (setting.SetFromText(text) is { } problem)
                throw new SettingsException($"Setting \"{key}\" in environment variable {name}: {problem}");
        }
    }

    private static void ApplyArguments(Dictionary<string, SettingProperty> settings, string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"Unexpected command-line argument \"{arg}\": options are --name value or --name=value");
            // Only the first equals sign splits, so --data-folder=/a=b gives the value "/a=b".
            var equals = arg.IndexOf('=');
            var key = equals < 0 ? arg[2..] : arg[2..equals];
            if (!settings.TryGetValue(key, out var setting))
                throw new SettingsException($"Unknown command-line option --{key}");
            string text;
            // A flag never consumes the next argument: "--headless false" sets true and then fails
            // on the stray "false", so turning it off takes --headless=false. Other options take
            // the next argument whatever it looks like, and ++i keeps it from being read as an
            // option.
            if (equals >= 0) text = arg[(equals + 1)..];
            else if (setting.IsFlag) text = "true";
            else if (i + 1 < args.Length) text = args[++i];
            else throw new SettingsException($"Command-line option --{key} needs a value");
            if (setting.SetFromText(text) is { } problem)
                throw new SettingsException($"Setting \"{key}\" in command-line option --{key}: {problem}");
        }
    }
}

/// <summary>One setting as a usage text shows it: its key, what it takes, its current (default) value.</summary>
public readonly record struct SettingDescription(string key, string takes, string value);
