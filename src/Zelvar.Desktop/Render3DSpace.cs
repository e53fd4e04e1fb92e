using System.Numerics;
using Raylib_cs;
using Zelvar.Engine;

namespace Zelvar.Desktop;

/// <summary>
/// The one place where the engine's left-handed world meets Raylib's right-handed one. The engine has
/// +x right, +y up, +z forward; Raylib (OpenGL) has +x right, +y up and looks down −z. Mirroring z maps
/// one onto the other: every position and direction that goes to the GPU (camera, lights, object
/// matrices) passes through <see cref="Point"/>, <see cref="Direction"/> or <see cref="InstanceMatrix"/>.
/// The picture is the same as the engine's (a camera's right stays its right), so a triangle that is
/// clockwise on screen in the engine is clockwise in OpenGL too, where front faces are counter-clockwise:
/// uploads therefore list each triangle in reverse (<see cref="FlipWinding"/>). Texture rows are stored
/// top first on the GPU while the engine's texture coordinates start at the bottom (<see cref="TexCoord"/>).
/// </summary>
internal static class Render3DSpace
{
    /// <summary>Starts Raylib's 3D mode looking through <paramref name="camera"/>, with its own near and far planes; returns them.</summary>
    public static (float Near, float Far) BeginCameraView(Zelvar.Engine.Camera camera, int width, int height)
    {
        var t = camera.Transform;
        var pos = camera.DrawnPosition;
        var view = new Camera3D
        {
            Position = Point(pos),
            Target = Point(pos + t.Forward),
            Up = Direction(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        float near = MathF.Max(0.001f, camera.NearPlane);
        float far = MathF.Max(near + 0.01f, camera.FarPlane);
        Raylib.BeginMode3D(view);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.FieldOfView * MathUtil.Deg2Rad, width / (double)height, near, far));
        return (near, far);
    }

    /// <summary>The mirror z → −z as a row-vector matrix (System.Numerics convention).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public const bool FlipWinding = true;

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An object's local-to-world matrix into OpenGL's space (row-vector System.Numerics convention).</summary>
    public static Matrix4x4 InstanceMatrix(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    public static Vector2 TexCoord(Vector2 engine) => new(engine.X, 1f - engine.Y);
}
