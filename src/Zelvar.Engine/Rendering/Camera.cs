using Zelvar.Engine.Rendering;

namespace Zelvar.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's forward (+z) axis. The active camera is the one
/// drawn: the enabled camera in an active object with the highest depth (the latest enabled on a tie).
/// </summary>
public class Camera : Behaviour
{
    private static readonly RuntimeStatic<List<Camera>> AllCameras = new(() => new List<Camera>());

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearPlane = 0.1f;
    public float FarPlane = 500f;
    public float Depth;
    public Color ClearColor = Color.Black;

    /// <summary>
    /// The finish of this camera's view, put on every surface as it is drawn: film grain (the noise's
    /// strength, 0 none), a darkening towards the corners (0 none) and a dark red grade (0 none, 1
    /// full) that sinks the lit surfaces and the dim glows into red and spares bright glows and the
    /// materials marked <see cref="Material.Ungraded"/>. A view with grain or vignette is drawn by
    /// programs of its own; the grade costs no pixel anything (it tints the light).
    /// </summary>
    public float Grain, Vignette, DarkRedGrade;

    /// <summary>
    /// A displacement of the drawn view only, in the camera's own axes (right, up, forward; an idle
    /// sway): the camera's transform, and so every ray, projection and listener the game takes from
    /// it, stays where it is.
    /// </summary>
    public Vector3 ViewOffset;

    /// <summary>
    /// The room the camera stands in and its openings, when it has walls that hide the rest of the
    /// world (the office): what none of the openings shows is not drawn at all. Null: everything within
    /// the far plane is drawn.
    /// </summary>
    public ViewRoom? Room;

    /// <summary>Where the view is drawn from: the camera's position moved by <see cref="ViewOffset"/>.</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var t = Transform;
            var o = ViewOffset;
            return o == Vector3.Zero ? t.Position : t.Position + t.Right * o.X + t.Up * o.Y + t.Forward * o.Z;
        }
    }

    /// <summary>The light layers this camera's view is lit by (bits, every layer by default); see <see cref="Light.Layers"/>.</summary>
    public uint LightLayers = uint.MaxValue;

    /// <summary>The renderer features applied to this camera's image (the security-camera feed, for one); none draws the plain view.</summary>
    public RendererData? RendererData;

    protected internal override void OnEnable()
    {
        var list = AllCameras.Value;
        list.Remove(this);
        list.Add(this);
    }

    protected internal override void OnDisable() => AllCameras.Value.Remove(this);

    /// <summary>The camera drawn this frame, or none.</summary>
    public static Camera? Active
    {
        get
        {
            Camera? best = null;
            var list = AllCameras.Value;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth)) best = c;
            }
            return best;
        }
    }

    public static IReadOnlyList<Camera> All => AllCameras.Value;

    private static Vector2 ScreenSize()
    {
        var s = App.Screen;
        return new Vector2(Math.Max(1, s.Width), Math.Max(1, s.Height));
    }

    public float Aspect
    {
        get
        {
            var s = ScreenSize();
            return s.X / s.Y;
        }
    }

    /// <summary>A world ray from the camera through a point of the viewport (0..1, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3((viewport.X * 2 - 1) * tan * Aspect, (viewport.Y * 2 - 1) * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>A world ray through a screen point in pixels (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = ScreenSize();
        return ViewportPointToRay(new Vector2(screen.X / s.X, screen.Y / s.Y));
    }

    /// <summary>Viewport coordinates of a world point: x and y in 0..1 (origin bottom-left), z the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float x = local.X / (local.Z * tan * Aspect);
        float y = local.Y / (local.Z * tan);
        return new Vector3((x + 1) * 0.5f, (y + 1) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = ScreenSize();
        return new Vector3(v.X * s.X, v.Y * s.Y, v.Z);
    }
}
