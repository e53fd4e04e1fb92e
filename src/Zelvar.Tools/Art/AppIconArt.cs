using Color = Zelvar.Tools.Art.ArtColor;
using static Zelvar.Tools.Art.ArtGenerator;

namespace Zelvar.Tools.Art;

/// <summary>
/// The game's icon: a night-green monitor with a phosphor frame, a Z and a red recording dot. One
/// drawing on a 64-unit grid, painted at every size the window, the desktop menus and the Windows
/// executable ask for ("Image/AppIcon/16" … "Image/AppIcon/512"), and packed into the executable's
/// icon file.
/// </summary>
public static class AppIconArt
{
    /// <summary>The sizes painted, in pixels (square): what desktop menus, docks and Explorer pick from.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes packed into the Windows icon file (256 is the largest a Windows icon holds).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Where the Windows icon file is written below the content folder.</summary>
    public const string IcoPath = "Image/AppIcon/Zelvar.ico";

    private static readonly Color Glass = Rgb(8, 16, 12);
    private static readonly Color Phosphor = Rgb(120, 230, 150);
    private static readonly Color Record = Rgb(230, 70, 60);

    public static IEnumerable<ArtGenerator.Entry> Entries()
    {
        foreach (var n in Sizes)
        {
            int size = n;
            yield return new($"AppIcon/{size}", () => Paint(size));
        }
    }

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    public static Pixmap Paint(int size)
    {
        var p = new Pixmap(size, size);
        float u = size / 64f;
        p.Clear(Glass);
        // The frame: a 4-unit phosphor border 3 units in from the edge.
        p.Rect(3 * u, 3 * u, 58 * u, 4 * u, Phosphor);
        p.Rect(3 * u, 57 * u, 58 * u, 4 * u, Phosphor);
        p.Rect(3 * u, 7 * u, 4 * u, 50 * u, Phosphor);
        p.Rect(57 * u, 7 * u, 4 * u, 50 * u, Phosphor);
        // The Z: two bars joined by a diagonal from the top bar's right end to the bottom bar's left end.
        p.Rect(16 * u, 15 * u, 32 * u, 6 * u, Phosphor);
        p.Rect(16 * u, 43 * u, 32 * u, 6 * u, Phosphor);
        p.Polygon([new(42 * u, 21 * u), new(48 * u, 21 * u), new(22 * u, 43 * u), new(16 * u, 43 * u)], Phosphor);
        // The recording dot in the top-right corner.
        p.Circle(52 * u, 11 * u, 2.2f * u, Record);
        return p;
    }
}
