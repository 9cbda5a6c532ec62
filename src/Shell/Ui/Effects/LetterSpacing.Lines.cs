using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Ui;

namespace Shell.Ui;

public partial class LetterSpacing
{
    /// <summary>
    /// Moves each glyph's six vertices right by its running offset, less the line's share of the alignment.
    /// Only characters the layout drew (not spaces, line breaks, or tags the element reads as markup) own vertices.
    /// </summary>
    private void ModifyVertices(List<UIVertex> verts)
    {
        if (GetComponent<Text>() is not { } element) return;
        var f = element.fontSize;
        float letter = m_spacing * f / 100, latin = m_englishSpacing * f / 100, cjk = m_chineseSpacing * f / 100;
        var factor = (int)element.alignment % 3 * 0.5f;
        var markup = element.supportRichText;
        var skipTags = useRichText && markup;
        var glyph = 0;
        foreach (var line in VisualLines(element))
        {
            var tags = markup ? Tags.Matches(line) : null;
            var visible = line.Length;
            if (skipTags) foreach (Match m in tags!) visible -= m.Length;
            var lineOffset = factor * letter * (visible - 1);
            float running = 0;
            var p = 0;
            var tag = 0;
            for (var i = 0; i < line.Length; i++)
            {
                var inTag = tags is not null && tag < tags.Count && tags[tag].Index == i;
                if (inTag && skipTags)
                {
                    i += tags![tag].Length - 1;
                    tag++;
                    continue;
                }
                if (inTag) tag++;
                var c = line[i];
                running = Step(c, letter, latin, cjk, p, running);
                // an obeyed tag and a space own no vertices; they still space the line
                if (!InTag(tags, tag, i) && c != ' ')
                {
                    if (6 * glyph + 5 >= verts.Count) return;
                    Move(verts, glyph, running - lineOffset);
                    glyph++;
                }
                p++;
            }
        }
    }

    /// <summary>Advances the running offset for one character; a digit sets it from its place in the line.</summary>
    private static float Step(char c, float letter, float latin, float cjk, int p, float running) => GetCharKind(c) switch
    {
        ECharKind.English => running + latin,
        ECharKind.Chinese => running + cjk,
        _ => letter * p,
    };

    /// <summary>Whether character i lies inside the tag match just passed (index tag − 1).</summary>
    private static bool InTag(MatchCollection? tags, int tag, int i) =>
        tags is not null && tag > 0 && tags[tag - 1].Index <= i && i < tags[tag - 1].Index + tags[tag - 1].Length;

    private static void Move(List<UIVertex> verts, int glyph, float dx)
    {
        for (var k = 6 * glyph; k < 6 * glyph + 6; k++)
        {
            var v = verts[k];
            verts[k] = v with { position = v.position + new Vector3(dx, 0, 0) };
        }
    }

    /// <summary>The text cut where the layout broke it: the character before each wrapped line's start becomes a break.</summary>
    private static string[] VisualLines(Text element)
    {
        var text = element.text;
        var lines = element.cachedTextGenerator.lines;
        for (var l = lines.Count - 1; l >= 1; l--)
        {
            var start = lines[l].startCharIdx;
            if (start <= 0 || start > text.Length) continue;
            // a break inside a word keeps its last letter: only a space or a line break gives way to the break
            var replaces = text[start - 1] is ' ' or '\n';
            text = text.Insert(start, "\n");
            if (replaces) text = text.Remove(start - 1, 1);
        }
        return text.Split('\n');
    }
}
