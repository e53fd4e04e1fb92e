namespace Zelvar.Desktop;

/// <summary>One line of a laid-out text: the characters [Start, End) and their width.</summary>
internal struct TextLine
{
    public int Start, End;
    public float Width;
}

/// <summary>
/// Breaks a text into lines no wider than a width: Latin text between words, Chinese between any two
/// characters (never before closing punctuation such as "，" or "。"). A word wider than the whole
/// line has to be cut; the break reports that, so a check can tell a cut word from a fitting text.
/// </summary>
internal static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/>; <paramref name="advance"/> is a character's advance at the font's base size (0: not drawn), <paramref name="k"/> the scale from it. True when a word had to be cut.</summary>
    public static bool Break(string text, float k, float maxWidth, Func<int, float> advance, List<TextLine> lines)
    {
        lines.Clear();
        bool cut = false;
        int lineStart = 0;
        float width = 0;
        int breakEnd = -1, breakNext = -1;
        float breakWidth = 0, widthAtNext = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            int next = i + 1;
            if (cp == '\n')
            {
                lines.Add(new TextLine { Start = lineStart, End = at, Width = width });
                lineStart = next;
                width = 0;
                breakEnd = -1;
                continue;
            }
            if (cp == '\r') continue;
            float adv = advance(cp) * k;
            if (cp >= 0x2E80 && !NoLineStart(cp) && at > lineStart)
            {
                breakEnd = at; breakNext = at; breakWidth = width; widthAtNext = width;
            }
            if (width + adv > maxWidth && at > lineStart && cp != ' ')
            {
                if (breakEnd > lineStart)
                {
                    lines.Add(new TextLine { Start = lineStart, End = breakEnd, Width = breakWidth });
                    lineStart = breakNext;
                    width -= widthAtNext;
                }
                else
                {
                    lines.Add(new TextLine { Start = lineStart, End = at, Width = width });
                    lineStart = at;
                    width = 0;
                    cut = true;
                }
                breakEnd = -1;
            }
            if (cp == ' ')
            {
                breakEnd = at; breakNext = next; breakWidth = width; widthAtNext = width + adv;
            }
            width += adv;
        }
        if (lineStart < text.Length || lines.Count == 0) lines.Add(new TextLine { Start = lineStart, End = text.Length, Width = width });
        return cut;
    }

    private static bool NoLineStart(int cp) => cp is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '”' or '’' or '）' or '》' or '」' or '』' or '…';

    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }
}
