/*
 * Damages the bundled font in one way at a time and checks how the damage is reported.
 * FontFileCheck.Problem must answer null for the intact file and a text with the expected reason
 * for a damaged one. A drawing test then puts a damaged file under a temporary content root, draws
 * four frames through UiLayer and looks for the warning in the log. Damages pairs case names with
 * reasons and Damage builds the bytes for a name, so the two must change together.
 */
using Zelvar.Engine.UI;

namespace Zelvar.Desktop.Tests;

/// <summary>A damaged font never reaches the native rasteriser (which would crash on it); the UI falls back.</summary>
public class FontFileTests
{
    private static byte[] RealFont() => File.ReadAllBytes(Path.Combine(RuntimeOptions.DefaultContentRoot(), "Fonts", "WenQuanYiMicroHei.ttf"));

    /// <summary>
    /// Looks a table up in the font's directory: the table count is at byte 4, and 16-byte records
    /// start at byte 12, with the tag first, the offset at +8 and the length at +12. Record 2 thus
    /// starts at byte 44, its offset at 52 and its length at 56. Numbers are big-endian; a missing
    /// tag throws.
    /// </summary>
    private static (int Offset, int Length) TableOf(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 12)));
        throw new InvalidOperationException(tag);
    }

    // The bundled font, damaged in the ways a download, a disk or a careless copy would.
    public static IEnumerable<object[]> Damages() => new[]
    {
        new object[] { "empty", "only 0 bytes" },
        new object[] { "eleven bytes", "only 11 bytes" },
        new object[] { "text file", "not a TrueType font" },
        new object[] { "cut to 60 %", "cut off" },
        new object[] { "cut 100 bytes short", "cut off" },
        new object[] { "cut inside the directory", "directory is cut off" },
        new object[] { "collection header", "font collection" },
        new object[] { "head magic", "'head' table is damaged" },
        new object[] { "loca past glyf", "outside the 'glyf' table" },
        new object[] { "too many glyphs", "cut off" },
        new object[] { "cmap subtable past the end", "character map" },
    };

    internal static byte[] Damage(string how)
    {
        // Read from disk on each call, so the edits made in place below never carry over into
        // another case.
        var f = RealFont();
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "eleven bytes": return f[..11];
            case "text file": return System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("this is not a font, it is a note\n", 200)));
            case "cut to 60 %": return f[..(f.Length * 6 / 10)];
            case "cut 100 bytes short": return f[..(f.Length - 100)];
            // The directory takes 12 + 16 × count bytes, so 100 bytes hold five whole records (up
            // to byte 92) and part of a sixth, while the count still promises them all.
            case "cut inside the directory": return f[..100];
            case "collection header": "ttcf"u8.CopyTo(f); return f;
            case "head magic": { var (o, _) = TableOf(f, "head"); BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(o + 12), 0); return f; }
            case "loca past glyf":
            {
                var (o, _) = TableOf(f, "loca");
                var (ho, _) = TableOf(f, "head");
                // With 1 in this field, loca entries are 32-bit byte offsets; otherwise they are
                // 16-bit and hold half the offset, so 0xFFFF means byte 131,070. Entry 10
                // therefore lies at +40 or +20.
                bool longFormat = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(ho + 50)) == 1;
                if (longFormat) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(o + 4 * 10), 0x7FFFFFF0);
                else BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(o + 2 * 10), 0xFFFF);
                return f;
            }
            // Only the count changes: loca needs one entry more than there are glyphs, so 65,535
            // glyphs would call for 65,536 entries.
            case "too many glyphs": { var (o, _) = TableOf(f, "maxp"); BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(o + 4), 0xFFFF); return f; }
            case "cmap subtable past the end":
            {
                var (o, _) = TableOf(f, "cmap");
                int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(o + 2));
                // Moves the offset in every record, since one left intact could still lead to a
                // usable map; record 1 has its field at o + 16.
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(o + 4 + 8 * i + 4), 0x00FFFFF0);
                return f;
            }
            default: throw new ArgumentException(how);
        }
    }

    [Fact]
    public void TheBundledFontPasses() => Assert.Null(FontFileCheck.Problem(RealFont()));

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFontIsRefusedWithItsReason(string how, string reason)
    {
        var problem = FontFileCheck.Problem(Damage(how));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [SkippableTheory]
    [InlineData("text file")]
    [InlineData("cut to 60 %")]
    public void WithADamagedFontTextsAreDrawnInTheBuiltInFontAfterOneWarning(string how)
    {
        var content = Directory.CreateTempSubdirectory("zelvar-font-");
        using var display = VirtualDisplay.Acquire();
        Directory.CreateDirectory(Path.Combine(content.FullName, "Fonts"));
        File.WriteAllBytes(Path.Combine(content.FullName, "Fonts", "WenQuanYiMicroHei.ttf"), Damage(how));
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, ContentRoot = content.FullName });
        using var window = HiddenWindow.Open(640, 360, "font test");
        var layer = new UiLayer(BaseLibrary.Theme.FontPath);
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            runtime.Screen.ReportSize(640, 360);
            var canvas = UiBuilder.Canvas();
            UiBuilder.Text(canvas.SceneObject, "T", "12 AM  Power 99%", Vector2.Zero, new Vector2(1600, 300), 120, Zelvar.Engine.Color.White);
            var late = UiBuilder.Text(canvas.SceneObject, "T2", "", new Vector2(0, -300), new Vector2(1600, 200), 80, Zelvar.Engine.Color.White);
            for (int i = 0; i < 4; i++)
            {
                if (i == 2) late.Text = "第一夜 Night 1"; // characters added later ask for no second read
                runtime.Tick(1 / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                layer.Draw(runtime, 640, 360);
                Raylib.EndDrawing();
            }
            var warnings = runtime.Logger.Entries.Where(e => e.Message.Contains("WenQuanYiMicroHei.ttf")).ToList();
            // A warning repeated for each frame or each text would fail here.
            var warning = Assert.Single(warnings);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("is damaged", warning.Message);
            Assert.Contains("built-in Latin font", warning.Message);
        }
        finally
        {
            // Runs before the using declarations unwind, so the layer is released while the window
            // is still open.
            layer.Dispose();
            content.Delete(recursive: true);
        }
    }
}
