/*
 * Turns one property of a settings object into a keyed setting that can be filled from text or
 * from a JSON value. Reflection reads the property's name, type and attributes once, and the
 * section object keeps the value itself. SetFromText and SetFromJson each convert by type and then
 * meet in Assign, which checks the range and writes the property. Bad input comes back as a
 * message fragment instead of an exception, and SettingsLoader puts the key and the source in
 * front of it.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Settings;

/// <summary>One bindable property of a settings section, with the conversions from text and JSON.</summary>
internal sealed class SettingProperty(object section, PropertyInfo property)
{
    public string Key { get; } = SettingNames.KeyOf(property.Name);
    public bool IsSecret { get; } = property.GetCustomAttribute<SecretAttribute>() != null;
    public bool IsFlag => ValueType == typeof(bool);
    /// <summary>
    /// Unwraps a nullable type, so an int? property such as Frames is parsed and described as an
    /// int; AcceptsNull keeps the difference.
    /// </summary>
    private Type ValueType { get; } = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
    private bool AcceptsNull => !property.PropertyType.IsValueType || Nullable.GetUnderlyingType(property.PropertyType) != null;
    private readonly SettingRangeAttribute? _range = property.GetCustomAttribute<SettingRangeAttribute>();

    public object? Value => property.GetValue(section);

    /// <summary>
    /// The types listed here must match the branches in TryParse and SetFromJson: a type added only
    /// here would bind and then refuse its input. The index check keeps out indexers, which cannot
    /// be read without arguments.
    /// </summary>
    public static bool IsBindable(PropertyInfo p)
    {
        if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) return false;
        var t = Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType;
        return t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(double) || t.IsEnum;
    }

    /// <summary>Sets the value from text (environment or command line); returns the problem, or null.</summary>
    public string? SetFromText(string text)
    {
        object? value;
        if (ValueType == typeof(string)) value = text.Length == 0 && AcceptsNull ? null : text;
        else if (text.Length == 0 && AcceptsNull) value = null;
        else if (!TryParse(text, out value)) return $"{Shown(text)} is not {Expected}";
        return Assign(value);
    }

    /// <summary>Sets the value from a JSON value; returns the problem, or null.</summary>
    public string? SetFromJson(JsonElement json)
    {
        object? value;
        // A case whose guard fails drops to the default, which reports the raw JSON. So 1.5 or
        // 3000000000 for an int is refused, and so is "30" in quotes, though the same characters
        // are valid from the environment.
        switch (json.ValueKind)
        {
            case JsonValueKind.Null when AcceptsNull: value = null; break;
            case JsonValueKind.String when ValueType == typeof(string): value = json.GetString(); break;
            case JsonValueKind.String when ValueType.IsEnum:
                if (!TryParse(json.GetString()!, out value)) return $"{Shown(json.GetRawText())} is not {Expected}";
                break;
            case JsonValueKind.True or JsonValueKind.False when ValueType == typeof(bool): value = json.GetBoolean(); break;
            case JsonValueKind.Number when ValueType == typeof(int) && json.TryGetInt32(out var i): value = i; break;
            case JsonValueKind.Number when ValueType == typeof(long) && json.TryGetInt64(out var l): value = l; break;
            case JsonValueKind.Number when ValueType == typeof(double): value = json.GetDouble(); break;
            default: return $"{Shown(json.GetRawText())} is not {Expected}";
        }
        return Assign(value);
    }

    private string? Assign(object? value)
    {
        // Null skips the range, so Frames may be null although its minimum is 1. Both ends are
        // allowed: with 0 to 20, 20 passes and 21 is refused before the property is touched.
        if (_range != null && value != null && Convert.ToDouble(value, CultureInfo.InvariantCulture) is var d && (d < _range.Min || d > _range.Max))
            return $"{Shown(Convert.ToString(value, CultureInfo.InvariantCulture)!)} is outside {Format(_range.Min)} to {Format(_range.Max)}";
        property.SetValue(section, value);
        return null;
    }

    private bool TryParse(string text, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        // Only a leading sign is allowed, so "-5" parses while " 5" and "1,000" do not. For enums,
        // text with a digit is refused because Enum.TryParse would also take numeric values;
        // hyphens are dropped and case is ignored.
        if (ValueType == typeof(int) && int.TryParse(text, NumberStyles.AllowLeadingSign, inv, out var i)) value = i;
        else if (ValueType == typeof(long) && long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out var l)) value = l;
        else if (ValueType == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) value = d;
        else if (ValueType == typeof(bool)) value = text.ToLowerInvariant() switch { "true" or "1" => true, "false" or "0" => false, _ => null };
        else if (ValueType.IsEnum && !text.Any(char.IsDigit) && Enum.TryParse(ValueType, text.Replace("-", ""), true, out var e)) value = e;
        // A branch that fails leaves value null, so null means failure here; callers handle
        // permitted empty text before calling.
        return value != null;
    }

    public string Expected => ValueType switch
    {
        var t when t == typeof(string) => "a text",
        var t when t == typeof(bool) => "true or false",
        var t when t == typeof(int) || t == typeof(long) => "a whole number",
        var t when t == typeof(double) => "a number",
        var t => "one of " + string.Join(", ", Enum.GetNames(t)),
    } + (AcceptsNull && ValueType != typeof(string) ? " (or empty)" : "");

    // A malformed secret is still a secret: the message names the key, never the value.
    private string Shown(string raw) => IsSecret ? "the value" : $"\"{raw.Trim('"')}\"";

    private static string Format(double v) => v.ToString(CultureInfo.InvariantCulture);
}
