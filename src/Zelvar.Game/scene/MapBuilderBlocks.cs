/*
 * Makes the scene objects that the school is assembled from. Box and Cylinder both go through
 * Shape, which parents a primitive mesh, scales it and asks MaterialOf for a material kept per
 * colour; Group makes an empty parent, and Hex and Shade prepare colours. The material cache
 * belongs to the instance, so builders share materials only when handed the same Blocks.
 */
using System.Globalization;

namespace Zelvar.Game.Scene;

/// <summary>
/// Low-poly building blocks for the school and the office: boxes (the shared unit box scaled),
/// cylinders, with one flat material per colour.
/// </summary>
public sealed class Blocks
{
    private readonly Dictionary<(uint, bool), Material> _materials = new();

    /// <summary>
    /// The returned material is shared: changing it recolours every shape that uses it.
    /// </summary>
    public Material MaterialOf(Color c, bool unlit = false)
    {
        var key = (Pack(c), unlit);
        if (!_materials.TryGetValue(key, out var m))
        {
            m = new Material(Shaders.Lit, "Flat") { Color = c, Unlit = unlit };
            _materials[key] = m;
        }
        return m;
    }

    /// <summary>
    /// Rounds each channel to a byte, so nearly equal colours share the first one's material. Red
    /// 0.36 becomes 91.8, then 92.
    /// </summary>
    private static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) << 24 | B(c.G) << 16 | B(c.B) << 8 | B(c.A);
    }

    /// <summary>A box centred at <paramref name="centre"/> (local to <paramref name="parent"/>).</summary>
    public SceneObject Box(SceneObject parent, string name, Vector3 centre, Vector3 size, Color color, float yaw = 0f, bool unlit = false)
        => Shape(parent, name, PrimitiveType.Box, centre, size, color, yaw, unlit);

    /// <summary>A cylinder standing on y: diameter <paramref name="diameter"/>, height <paramref name="height"/>.</summary>
    public SceneObject Cylinder(SceneObject parent, string name, Vector3 centre, float diameter, float height, Color color)
        => Shape(parent, name, PrimitiveType.Cylinder, centre, new Vector3(diameter, height * 0.5f, diameter), color, 0f, false);

    public SceneObject Shape(SceneObject parent, string name, PrimitiveType type, Vector3 centre, Vector3 scale, Color color, float yaw, bool unlit)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.Transform.LocalPosition = centre;
        // Yaw is in degrees; zero keeps the new object's own rotation.
        if (yaw != 0f) o.Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.GetPrimitive(type);
        r.Material = MaterialOf(color, unlit);
        return o;
    }

    /// <summary>
    /// A null parent leaves the group at the top of the scene.
    /// </summary>
    public static SceneObject Group(SceneObject? parent, string name, Vector3 localPosition = default)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>"#rrggbb" to a colour; grey for anything else.</summary>
    public static Color Hex(string? text)
    {
        // For "#336699", the shifts and byte casts give 0x33, 0x66 and 0x99.
        if (text != null && text.Length == 7 && text[0] == '#' &&
            uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return new Color(0.3f, 0.3f, 0.3f, 1f);
    }

    /// <summary>
    /// Alpha is kept and channels stop at 1: 0.5 shaded by 0.6 gives 0.3.
    /// </summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
}
