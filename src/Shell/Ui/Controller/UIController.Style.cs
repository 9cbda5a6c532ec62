using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Ui;

namespace Shell.Ui;

public partial class UIController
{
    public const string pattern = @"@\d+@";

    private static readonly Regex TextKey = new(pattern, RegexOptions.Compiled);

    /// <summary>Every "@digits@" of every text under the panel becomes the scripts' string of that number.</summary>
    private void ReplaceTextKeys()
    {
        foreach (var text in node.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (!TextKey.IsMatch(text.text)) continue;
            text.text = TextKey.Replace(text.text, m => LookUp(m.Value[1..^1]));
        }
    }

    /// <summary>A number beyond 32 bits, or an answer that is not a string, gives empty text.</summary>
    private static string LookUp(string digits)
    {
        if (!uint.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return "";
        return UiLua.CallFunction("string.Get", number) is { Length: > 0 } results && results[0] is string s ? s : "";
    }

    /// <summary>Shows every sprite of the panel from atlas <paramref name="atlasName"/>: "X_rest" becomes "atlasName_rest" when that exists.</summary>
    public void ChangeStyle(string atlasName)
    {
        foreach (var image in node.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.sprite is not { } sprite) continue;
            var cut = sprite.name.IndexOf('_');
            if (cut < 0) continue;
            if (UiSprites.Get(atlasName, atlasName + sprite.name[cut..]) is { } restyled) image.sprite = restyled;
        }
    }
}
