namespace Zelvar.Game.Night;

/// <summary>
/// The monitor wall shows the security cameras: a small picture of each camera's view (a cell of a
/// <see cref="ViewAtlas"/>), painted one camera at a time, a few cameras a second of game time, while
/// the office view is the one on screen (not behind the title, not during the scare); the live static
/// of <see cref="MonitorStatic"/> lies over them. A blackout takes the screens (and this) away; a held
/// game holds the pictures.
/// </summary>
public sealed class MonitorFeeds : Behaviour
{
    /// <summary>The wall's layout: 4 × 2 screens, each picture this many pixels.</summary>
    public const int Columns = 4, Rows = 2, CellWidth = 80, CellHeight = 58;

    /// <summary>Cameras painted a second: each screen's picture moves on every 1.6 s (a paint costs the main thread about 3 ms).</summary>
    public const float PaintsPerSecond = 5f;

    public ViewAtlas? atlas;
    /// <summary>Where each cell shows: the world centre of the screen that shows camera n is entry n − 1.</summary>
    public readonly Vector3[] screenCentres = new Vector3[Columns * Rows];
    /// <summary>The office's own camera: pictures are painted only while its view is shown.</summary>
    public Camera? office;

    private float _wait;
    private int _next;

    protected override void Update()
    {
        var a = atlas;
        var wm = Zelvar.Game.Windows.WndManager.Instance;
        if (a == null || wm == null || office == null || Camera.Active != office) return;
        // Only while a night runs: the office also stands behind the title.
        var night = wm.basicRoot;
        if (night == null || !night.SceneObject.ActiveInHierarchy) return;
        // The scare fills the view: the screens keep the pictures they had.
        if (CursorManager.Instance is { InScare: true }) return;
        _wait -= Time.deltaTime;
        if (_wait > 0f) return;
        _wait += 1f / PaintsPerSecond;
        if (_wait < 0f) _wait = 0f;
        var cameras = wm.cameras;
        int count = Math.Min(Columns * Rows, cameras.Count - 1);
        if (count <= 0) return;
        _next %= count;
        // Entry 0 of the night's cameras is the office view; camera n shows in cell n − 1.
        var camera = cameras[_next + 1];
        if (camera != null) a.Paint(_next, camera);
        _next++;
    }

    /// <summary>
    /// The screens of the wall as one mesh (one draw for all of them): a quad facing +z for each screen
    /// centre, <paramref name="size"/> wide and high, its texture coordinates from <paramref name="uv"/>
    /// (the lower-left and upper-right corners as seen from the room, for screen i).
    /// </summary>
    public static Mesh Screens(IReadOnlyList<Vector3> centres, Vector2 size, Func<int, (Vector2 Min, Vector2 Max)> uv, string name)
    {
        int n = centres.Count;
        var vertices = new Vector3[n * 4];
        var normals = new Vector3[n * 4];
        var uvs = new Vector2[n * 4];
        var triangles = new int[n * 6];
        float w = size.X * 0.5f, h = size.Y * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var c = centres[i];
            var (min, max) = uv(i);
            // Seen from the room (looking along −z) the left is +x.
            vertices[i * 4] = c + new Vector3(w, -h, 0f);
            vertices[i * 4 + 1] = c + new Vector3(w, h, 0f);
            vertices[i * 4 + 2] = c + new Vector3(-w, h, 0f);
            vertices[i * 4 + 3] = c + new Vector3(-w, -h, 0f);
            uvs[i * 4] = min;
            uvs[i * 4 + 1] = new Vector2(min.X, max.Y);
            uvs[i * 4 + 2] = max;
            uvs[i * 4 + 3] = new Vector2(max.X, min.Y);
            for (int k = 0; k < 4; k++) normals[i * 4 + k] = new Vector3(0f, 0f, 1f);
            int[] t = { 0, 1, 2, 0, 2, 3 };
            for (int k = 0; k < 6; k++) triangles[i * 6 + k] = i * 4 + t[k];
        }
        return new Mesh(name) { Vertices = vertices, Normals = normals, Uvs = uvs, Triangles = triangles };
    }
}
