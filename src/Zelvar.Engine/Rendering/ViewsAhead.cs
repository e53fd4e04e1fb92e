namespace Zelvar.Engine.Rendering;

/// <summary>
/// The views a game will show soon (the night's office and security cameras, built while the title is
/// up), so a renderer can draw each once ahead on a frame whose own view is hidden (under the title's
/// or a story's full-window picture): its shaders, buffers and pictures are then ready before the view
/// is first shown, instead of all being made on that frame. Drawing ahead reads the scene and changes
/// nothing in it. Per runtime; cameras and pictures are kept in the order they were added, once each.
/// </summary>
public static class ViewsAhead
{
    private static readonly RuntimeStatic<List<Camera>> Cameras = new(() => new List<Camera>());

    /// <summary>Asks for <paramref name="camera"/>'s view to be drawn ahead (once; a camera asked for again keeps its place).</summary>
    public static void Add(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var list = Cameras.Value;
        if (!list.Contains(camera)) list.Add(camera);
    }

    /// <summary>The cameras asked for so far, in order (a renderer keeps its own place in this list).</summary>
    public static IReadOnlyList<Camera> All => Cameras.Value;

    private static readonly RuntimeStatic<List<Texture>> PictureList = new(() => new List<Texture>());

    private static readonly RuntimeStatic<HashSet<Texture>> UnlitPictures = new(() => new HashSet<Texture>());

    /// <summary>
    /// Asks for a material's picture that objects made later will show (the students' faces, on
    /// figures made as a night starts) to be sent to the GPU ahead, once. <paramref name="unlit"/>: those
    /// objects show it unlit, so their shader depends on nothing else and is made ready with it (no
    /// view drawn ahead meets those objects: they do not exist yet).
    /// </summary>
    public static void AddPicture(Texture picture, bool unlit = false)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var list = PictureList.Value;
        if (!list.Contains(picture)) list.Add(picture);
        if (unlit) UnlitPictures.Value.Add(picture);
    }

    /// <summary>Whether the objects made later show <paramref name="picture"/> unlit (<see cref="AddPicture"/>).</summary>
    public static bool ShownUnlit(Texture picture) => UnlitPictures.Value.Contains(picture);

    /// <summary>The pictures asked for so far, in order.</summary>
    public static IReadOnlyList<Texture> Pictures => PictureList.Value;
}
