namespace Zelvar.Desktop.Tests;

/// <summary>The window's line breaking: Latin between words, Chinese between characters, a word too long for the line cut and reported.</summary>
public class TextLayoutTests
{
    // A font where every Latin character and space is 10 wide and every CJK character 20.
    private static float Advance(int cp) => cp >= 0x2E80 ? 20f : 10f;

    private static (string[] lines, bool cut) Break(string text, float width)
    {
        var lines = new List<TextLine>();
        bool cut = TextLayout.Break(text, 1f, width, Advance, lines);
        return (lines.Select(l => text[l.Start..l.End]).ToArray(), cut);
    }

    [Theory]
    // text, box width, the lines (| between them), whether a word was cut
    [InlineData("Night one handover", 100, "Night one|handover", false)]           // between words; the space at the break is not drawn
    [InlineData("Night one handover", 1000, "Night one handover", false)]
    [InlineData("Pneumonoultramicroscopic dust", 100, "Pneumonoul|tramicrosc|opic dust", true)] // a word wider than the line is cut
    [InlineData("第一夜交接班", 60, "第一夜|交接班", false)]                         // Chinese between any two characters
    [InlineData("晚上十一点，校门很旧。", 100, "晚上十一|点，校门很|旧。", false)]          // never a line that starts with "，" or "。"
    [InlineData("CAM 1 东翼走廊 corridor", 110, "CAM 1 东翼|走廊|corridor", false)] // mixed: a Chinese break, then a word break
    [InlineData("Left door:\nBANG!", 1000, "Left door:|BANG!", false)]             // a line break in the text
    [InlineData("", 100, "", false)]
    public void Breaks_Latin_between_words_and_Chinese_between_characters(string text, float width, string expected, bool cut)
    {
        var (lines, wasCut) = Break(text, width);
        Assert.Equal(expected, string.Join("|", lines));
        Assert.Equal(cut, wasCut);
    }
}
