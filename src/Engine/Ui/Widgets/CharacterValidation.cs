/*
 * Judges one character at a time and keeps no state between calls. InputField runs each rune of
 * typed, pasted or assigned text through Validate, passing the text built so far, so a partial
 * entry such as a lone "-" must pass as a number. ValidateName serves the one type whose answer
 * can differ from the rune given.
 */
using System.Text;

namespace Engine.Ui.Widgets;

/// <summary>
/// What an input field accepts as typed or pasted. Each rule sees the text, where the character goes, and
/// the character; it answers the character to insert (possibly changed, as for names) or nothing.
/// </summary>
public static class CharacterValidation
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    public static Rune? Validate(InputField.ContentType type, string text, int position, Rune ch)
    {
        // Stands before the switch so that line breaks and tabs are refused for every type,
        // Standard and Password included.
        if (Rune.IsControl(ch)) return null;
        int c = ch.Value;
        // '\0' means no neighbour on that side, which spares the rules below a bounds check.
        char last = position > 0 ? text[position - 1] : '\0';
        char next = position < text.Length ? text[position] : '\0';
        switch (type)
        {
            case InputField.ContentType.IntegerNumber:
                // With "-5", a digit at position 0 is refused, since it would push the minus off
                // the front.
                if (IsDigit(c)) return position == 0 && text.StartsWith('-') ? null : ch;
                return c == '-' && position == 0 && !text.StartsWith('-') ? ch : null;
            case InputField.ContentType.DecimalNumber:
                if (IsDigit(c)) return position == 0 && text.StartsWith('-') ? null : ch;
                if (c == '-') return position == 0 && !text.StartsWith('-') ? ch : null;
                if (c == '.') return !text.Contains('.') && !(position == 0 && text.StartsWith('-')) ? ch : null;
                return null;
            case InputField.ContentType.Alphanumeric:
                return IsAsciiLetter(c) || IsDigit(c) ? ch : null;
            case InputField.ContentType.Name:
                return ValidateName(text, position, ch, last, next);
            case InputField.ContentType.EmailAddress:
                if (IsAsciiLetter(c) || IsDigit(c) || EmailSpecials.Contains((char)c)) return ch;
                if (c == '@') return text.Contains('@') ? null : ch;
                // A dot needs a character before it and no dot on either side.
                if (c == '.') return position > 0 && last != '.' && next != '.' ? ch : null;
                return null;
            default:
                return ch;
        }
    }

    /// <summary>Letters, single spaces and one apostrophe; each word starts upper case, the rest lower case.</summary>
    private static Rune? ValidateName(string text, int position, Rune ch, char last, char next)
    {
        if (Rune.IsLetter(ch))
        {
            bool wordStart = position == 0 || last == ' ';
            if (wordStart) return Rune.ToUpperInvariant(ch);
            // After an apostrophe the typed case stays, so both "O'Brien" and "D'arc" can be
            // entered.
            return last == '\'' ? ch : Rune.ToLowerInvariant(ch);
        }
        if (ch.Value == ' ')
            return position > 0 && last != ' ' && last != '\'' && next != ' ' && next != '\'' ? ch : null;
        if (ch.Value == '\'')
            return position > 0 && last != ' ' && next != ' ' && !text.Contains('\'') ? ch : null;
        return null;
    }

    private static bool IsDigit(int c) => c is >= '0' and <= '9';
    private static bool IsAsciiLetter(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
