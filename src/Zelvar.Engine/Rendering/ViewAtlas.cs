using Zelvar.Engine.UI;

namespace Zelvar.Engine;

/// <summary>
/// A small picture made of other cameras' views, one cell each (the office's monitor wall shows the
/// security cameras through one). Materials show <see cref="Texture"/>; a window's renderer paints the
/// cell asked for by <see cref="Paint"/> before its next frame, at the cell's size, plainly (without
/// the camera's renderer features), lit by the lights of <see cref="LightLayers"/>. Cells are laid out
/// left to right from the bottom row up, and a surface shows cell (column, row) where its texture
/// coordinates are (column / columns … (column + 1) / columns, row / rows … (row + 1) / rows). Nothing
/// is painted while the atlas is disabled, nor without a window.
/// </summary>
public sealed class ViewAtlas : Behaviour
{
    private static readonly RuntimeStatic<List<ViewAtlas>> EnabledAtlases = new(() => new List<ViewAtlas>());

    public int Columns { get; private set; } = 1;
    public int Rows { get; private set; } = 1;
    public int CellWidth { get; private set; } = 1;
    public int CellHeight { get; private set; } = 1;

    /// <summary>What a material shows; its pixels are never made: the renderer shows its painted picture in its place.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The lights the views are lit by (see <see cref="Light.Layers"/>).</summary>
    public uint LightLayers = uint.MaxValue;

    private Camera? _pendingCamera;
    private int _pendingCell = -1;

    /// <summary>Sets the layout: <paramref name="columns"/> × <paramref name="rows"/> cells of the given size in pixels.</summary>
    public void Layout(int columns, int rows, int cellWidth, int cellHeight, string name)
    {
        Columns = Math.Max(1, columns);
        Rows = Math.Max(1, rows);
        CellWidth = Math.Max(1, cellWidth);
        CellHeight = Math.Max(1, cellHeight);
        int w = Columns * CellWidth, h = Rows * CellHeight;
        Texture = new Texture(w, h, () => new byte[w * h * 4], name);
    }

    /// <summary>Asks for <paramref name="camera"/>'s view in cell <paramref name="cell"/> (a later ask before the frame replaces it).</summary>
    public void Paint(int cell, Camera camera)
    {
        if ((uint)cell >= (uint)(Columns * Rows)) return;
        _pendingCell = cell;
        _pendingCamera = camera;
    }

    /// <summary>For the renderer: the cell to paint now and its camera, once.</summary>
    public bool TakePending(out int cell, out Camera camera)
    {
        cell = _pendingCell;
        camera = _pendingCamera!;
        _pendingCell = -1;
        _pendingCamera = null;
        return cell >= 0 && camera != null && !camera.SceneObject.IsDestroyed;
    }

    protected internal override void OnEnable()
    {
        var list = EnabledAtlases.Value;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable()
    {
        EnabledAtlases.Value.Remove(this);
        _pendingCell = -1;
        _pendingCamera = null;
    }

    /// <summary>The atlases in enabled objects, for the renderer.</summary>
    public static IReadOnlyList<ViewAtlas> All => EnabledAtlases.Value;
}
