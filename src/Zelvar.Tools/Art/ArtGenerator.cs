using Color = Zelvar.Tools.Art.ArtColor;

namespace Zelvar.Tools.Art;

/// <summary>
/// Makes every picture of the game from code. Each picture has a resource path under "Image/"
/// (without extension) and is written as a PNG file below the content folder. The output is the
/// same on every run. The students' pictures are painted from the kinds of the content folder
/// (their "look.portrait"), the roll book of "Students/Roster.json".
/// </summary>
public static class ArtGenerator
{
    /// <summary>One picture: its path below "Image/" and the code that paints it.</summary>
    public readonly record struct Entry(string Path, Func<Pixmap> Paint);

    /// <summary>Every picture the game ships, in a fixed order, for the kinds of the game's own content folder.</summary>
    public static IReadOnlyList<Entry> All { get; } = For(Engine.RuntimeOptions.DefaultContentRoot());

    /// <summary>Every picture for the kinds of the content folder <paramref name="contentRoot"/>.</summary>
    public static List<Entry> For(string contentRoot) => For(new Zelvar.Game.Content.GameContent(contentRoot).Roster);

    public static List<Entry> For(StudentRoster roster)
    {
        var list = new List<Entry>();
        list.AddRange(TitleArt.Entries(roster));
        list.AddRange(Backgrounds.Entries());
        list.AddRange(Portraits.Entries(roster));
        list.AddRange(UiArt.Entries());
        list.AddRange(StudentArt.Entries(roster));
        list.AddRange(AppIconArt.Entries());
        return list;
    }

    /// <summary>Paints every picture and writes it to contentRoot/Image/PATH.png, and the game's icon
    /// file (<see cref="AppIconArt.IcoPath"/>) from the icon's pictures; returns how many pictures were written.</summary>
    public static int WriteAll(string contentRoot, Action<string>? progress = null)
    {
        int n = 0;
        var icon = new List<(int, byte[])>();
        foreach (var e in For(contentRoot))
        {
            var pm = e.Paint();
            var file = System.IO.Path.Combine(contentRoot, "Image", e.Path.Replace('/', System.IO.Path.DirectorySeparatorChar) + ".png");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            var png = Zelvar.Engine.Assets.Png.EncodeArt(new Zelvar.Engine.UI.Texture(pm.Width, pm.Height, pm.ToRgba8()));
            File.WriteAllBytes(file, png);
            if (e.Path.StartsWith("AppIcon/", StringComparison.Ordinal) && AppIconArt.IcoSizes.Contains(pm.Width)) icon.Add((pm.Width, png));
            progress?.Invoke($"Image/{e.Path} {pm.Width}x{pm.Height}");
            n++;
        }
        File.WriteAllBytes(System.IO.Path.Combine(contentRoot, AppIconArt.IcoPath), IcoFile.Build(icon));
        progress?.Invoke(AppIconArt.IcoPath);
        return n;
    }

    internal static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
}
