namespace Zelvar.Engine;

/// <summary>
/// Draws a mesh with a material at its object's pose. The mesh and the material are shared assets:
/// copies of the object draw the same mesh with the same material.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly RuntimeStatic<List<MeshRenderer>> AllRenderers = new(() => new List<MeshRenderer>());

    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Sets the mesh to the run's shared primitive of that kind.</summary>
    public MeshRenderer WithPrimitive(PrimitiveType type)
    {
        Mesh = Mesh.GetPrimitive(type);
        return this;
    }

    protected internal override void OnEnable()
    {
        var list = AllRenderers.Value;
        list.Remove(this);
        list.Add(this);
    }

    protected internal override void OnDisable() => AllRenderers.Value.Remove(this);

    /// <summary>The renderers that draw this frame (enabled, in active objects), in the order they were switched on.</summary>
    public static IReadOnlyList<MeshRenderer> Visible => AllRenderers.Value;
}
