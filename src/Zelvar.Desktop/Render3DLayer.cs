using System.Numerics;
using System.Reflection;
using System.Text;
using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.Rendering;
using EngineColor = Zelvar.Engine.Color;
using EngineMaterial = Zelvar.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Zelvar.Desktop;

/// <summary>
/// Draws the active camera's view: every visible mesh renderer, lit by every light that is on, through
/// the lit shader. When the camera's renderer features record commands (the security-camera feed), the
/// view is drawn into the camera's colour target first, the commands run on it (blits through
/// materials, temporary targets), and the result goes to the screen. The UI layer draws on top.
/// </summary>
public sealed unsafe class Render3DLayer : IRenderLayer
{
    public const int MaxLights = 16;

    private readonly Render3DMeshes _meshes = new();
    private readonly Render3DTextures _textures = new();
    private readonly RenderContext _context = new();
    private readonly Dictionary<int, RenderTexture2D> _temporaries = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly EngineMaterial _fallbackMaterial = new(Shaders.Lit, "Default");
    private RenderTexture2D _cameraTarget;

    private readonly Shader _lit;
    private readonly bool _litValid;
    // The picture shaders the game brought, compiled on first use (a failed one is kept, marked invalid).
    private readonly Dictionary<string, CompiledPicture> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<(Zelvar.Engine.Mesh, EngineMaterial), Render3DBatch> _groups = new();
    private readonly List<Render3DBatch> _seenGroups = new();
    private readonly List<(Zelvar.Engine.Mesh, EngineMaterial)> _staleGroups = new();
    private long _frame;
    // A batch nobody drew for this many frames gives its buffers back (objects destroyed, materials gone).
    private const int StaleFrames = 600;
    private readonly List<Render3DBatch> _activeGroups = new();
    private readonly Render3DAttributes _attributes;
    private Frustum _frustum;

    private readonly int _locViewProj, _locColor, _locHasTexture, _locUvTransform;
    private readonly int _locEmission, _locUnlit, _locAmbient, _locLightCount;
    private readonly int _locLightType, _locLightPos, _locLightDir, _locLightColor, _locLightRange, _locLightCos;

    private readonly int[] _lightType = new int[MaxLights];
    private readonly float[] _lightPos = new float[MaxLights * 3];
    private readonly float[] _lightDir = new float[MaxLights * 3];
    private readonly float[] _lightColor = new float[MaxLights * 3];
    private readonly float[] _lightRange = new float[MaxLights];
    private readonly float[] _lightCos = new float[MaxLights];

    public Render3DLayer()
    {
        _lit = LoadShader(ReadShaderSource("lit.vs"), ReadShaderSource("lit.fs"), "lit.fs", out _litValid);
        _attributes = new Render3DAttributes(Attribute(_lit, "vertexPosition"), Attribute(_lit, "vertexNormal"),
            Attribute(_lit, "vertexTexCoord"), Attribute(_lit, "vertexColor"));
        _locViewProj = Raylib.GetShaderLocation(_lit, "matViewProj");
        _locColor = Raylib.GetShaderLocation(_lit, "colDiffuse");
        _locHasTexture = Raylib.GetShaderLocation(_lit, "hasTexture");
        _locUvTransform = Raylib.GetShaderLocation(_lit, "uvTransform");
        Rlgl.EnableShader(_lit.Id);
        int unit = 0;
        Rlgl.SetUniform(Raylib.GetShaderLocation(_lit, "texture0"), &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();

        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locLightCount = Raylib.GetShaderLocation(_lit, "lightCount");
        _locLightType = Raylib.GetShaderLocation(_lit, "lightType");
        _locLightPos = Raylib.GetShaderLocation(_lit, "lightPos");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locLightRange = Raylib.GetShaderLocation(_lit, "lightRange");
        _locLightCos = Raylib.GetShaderLocation(_lit, "lightCos");
    }

    /// <summary>Meshes converted for drawing so far (each mesh once, again only after it changed).</summary>
    public int MeshConversions => _meshes.ConversionCount;

    /// <summary>How often batches were rebuilt so far (only when their objects move, come or go).</summary>
    public int BatchRebuilds
    {
        get
        {
            int n = 0;
            foreach (var g in _groups.Values) n += g.Rebuilds;
            return n;
        }
    }

    /// <summary>Lights used by the last frame (at most <see cref="MaxLights"/>).</summary>
    public int LightsUsed { get; private set; }

    /// <summary>Draw calls of the last frame's 3D view (one per mesh and material in view).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Objects drawn in the last frame.</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>Whether the last frame's camera image went through its renderer features' passes.</summary>
    public bool LastFrameHadPasses { get; private set; }

    /// <summary>Managed bytes the last <see cref="Draw"/> allocated (0 in steady state).</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    public void Draw(Runtime runtime, int width, int height)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        DrawFrame(runtime, width, height);
        LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void DrawFrame(Runtime runtime, int width, int height)
    {
        var camera = Camera.Active;
        DrawnObjects = 0;
        DrawCalls = 0;
        LastFrameHadPasses = false;
        if (camera == null || width <= 0 || height <= 0) return;

        RenderPipeline.RecordCamera(camera, width, height, _context);
        bool passes = _context.Commands.Count > 0;
        LastFrameHadPasses = passes;
        if (passes)
        {
            EnsureTarget(ref _cameraTarget, width, height);
            Raylib.BeginTextureMode(_cameraTarget);
            Raylib.ClearBackground(ToRl(camera.ClearColor, 1f));
        }
        DrawView(camera, width, height);
        if (!passes) return;

        Raylib.EndTextureMode();
        RunCommandsAndPresent(runtime, width, height);
    }

    private void DrawView(Camera camera, int width, int height)
    {
        var pos = camera.Transform.Position;
        var (near, far) = Render3DSpace.BeginCameraView(camera, width, height);
        SetLights();

        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _frustum = Frustum.Of(camera, width / (float)height, near, far);
        CollectGroups(pos);
        if (!_litValid) _activeGroups.Clear(); // reported when the shader failed; draw no surfaces rather than garbage
        // Nearest groups first, so the depth test spares the pixels of what lies behind (a big floor last).
        SortNearestFirst(_activeGroups);
        Rlgl.EnableShader(_lit.Id);
        Rlgl.SetUniformMatrix(_locViewProj, viewProj);
        // Opaque surfaces first, then see-through ones over them.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _activeGroups.Count; i++)
            {
                var g = _activeGroups[i];
                if ((g.Color.A < 0.999f) == (pass == 1)) DrawBatch(g);
            }
        }
        Rlgl.DisableShader();
        Raylib.EndMode3D();
    }

    /// <summary>Sorts this frame's renderers into one batch per mesh and material, and keeps the batches in view.</summary>
    private void CollectGroups(Vector3 eye)
    {
        for (int i = 0; i < _seenGroups.Count; i++) _seenGroups[i].Count = 0;
        _seenGroups.Clear();
        _activeGroups.Clear();
        var renderers = MeshRenderer.Visible;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || !r.IsActiveAndEnabled) continue;
            var material = r.Material ?? _fallbackMaterial;
            if (!_groups.TryGetValue((mesh, material), out var g))
            {
                g = new Render3DBatch(mesh, material);
                _groups[(mesh, material)] = g;
            }
            var world = r.Transform.LocalToWorld;
            var (min, max) = mesh.Bounds;
            var centre = Vector3.Transform((min + max) * 0.5f, world);
            float radius = ((max - min) * 0.5f * Abs(r.Transform.LossyScale)).Length();
            if (g.Count == 0)
            {
                g.Color = material.Color;
                g.LastUsedFrame = _frame;
                _seenGroups.Add(g);
            }
            g.Add(Render3DSpace.InstanceMatrix(world), centre, radius);
            // Distance to the object's far side: a large floor counts as far, a small box by its centre.
            float d = Vector3.Distance(eye, centre) + radius;
            if (g.Count == 1 || d < g.Distance) g.Distance = d;
        }
        if (++_frame % StaleFrames == 0) DropStaleGroups();
        // A batch is skipped when all of it lies outside the view; culling single objects would change
        // the batch, and rebuilding it costs more than drawing what lies just outside.
        for (int i = 0; i < _seenGroups.Count; i++)
        {
            var g = _seenGroups[i];
            var centre = (g.BoundsMin + g.BoundsMax) * 0.5f;
            if (_frustum.Touches(centre, (g.BoundsMax - g.BoundsMin).Length() * 0.5f)) _activeGroups.Add(g);
        }
    }

    private void DropStaleGroups()
    {
        _staleGroups.Clear();
        foreach (var kv in _groups)
            if (_frame - kv.Value.LastUsedFrame >= StaleFrames) _staleGroups.Add(kv.Key);
        for (int i = 0; i < _staleGroups.Count; i++)
        {
            if (_groups.Remove(_staleGroups[i], out var g)) g.Dispose();
        }
    }

    private void DrawBatch(Render3DBatch g)
    {
        if (!_meshes.TryGet(g.Mesh, out var source)) return;
        var m = g.Material;
        var c = g.Color;
        var e = m.EmissionColor;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        var emission = new Vector3(e.R, e.G, e.B);
        int unlit = m.Unlit ? 1 : 0;
        Rlgl.SetUniform(_locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_locEmission, &emission, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locUnlit, &unlit, (int)ShaderUniformDataType.Int, 1);
        var texture = m.MainTexture;
        int hasTexture = texture != null ? 1 : 0;
        Rlgl.SetUniform(_locHasTexture, &hasTexture, (int)ShaderUniformDataType.Int, 1);
        var (col, row, cols, rows) = m.AtlasCell;
        var uvTransform = new Vector4(1f / cols, 1f / rows, col / (float)cols, row / (float)rows);
        Rlgl.SetUniform(_locUvTransform, &uvTransform, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture != null ? _textures.Get(texture) : Rlgl.GetTextureIdDefault());
        g.Draw(source, _attributes);
        Rlgl.DisableTexture();
        DrawnObjects += g.Count;
        DrawCalls++;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>The camera's view volume in engine space, as six inward-facing planes.</summary>
    private struct Frustum
    {
        private Plane _near, _far, _left, _right, _bottom, _top;

        public static Frustum Of(Camera camera, float aspect, float near, float far)
        {
            var t = camera.Transform;
            Vector3 p = t.Position, f = t.Forward, r = t.Right, u = t.Up;
            float tanY = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad), tanX = tanY * aspect;
            return new Frustum
            {
                _near = Make(f, p + f * near),
                _far = Make(-f, p + f * far),
                _left = Make(Vector3.Normalize(f * tanX + r), p),
                _right = Make(Vector3.Normalize(f * tanX - r), p),
                _bottom = Make(Vector3.Normalize(f * tanY + u), p),
                _top = Make(Vector3.Normalize(f * tanY - u), p),
            };
        }

        private static Plane Make(Vector3 inward, Vector3 point) => new(inward, -Vector3.Dot(inward, point));

        /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
        public readonly bool Touches(Vector3 centre, float radius) =>
            Plane.DotCoordinate(_near, centre) >= -radius && Plane.DotCoordinate(_far, centre) >= -radius &&
            Plane.DotCoordinate(_left, centre) >= -radius && Plane.DotCoordinate(_right, centre) >= -radius &&
            Plane.DotCoordinate(_bottom, centre) >= -radius && Plane.DotCoordinate(_top, centre) >= -radius;
    }

    /// <summary>Insertion sort by distance: a handful of groups, mostly in last frame's order, and no allocation.</summary>
    private static void SortNearestFirst(List<Render3DBatch> groups)
    {
        for (int i = 1; i < groups.Count; i++)
        {
            var g = groups[i];
            int j = i - 1;
            while (j >= 0 && groups[j].Distance > g.Distance)
            {
                groups[j + 1] = groups[j];
                j--;
            }
            groups[j + 1] = g;
        }
    }

    private void SetLights()
    {
        var lights = Light.Active;
        int n = 0;
        for (int i = 0; i < lights.Count && n < MaxLights; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            var p = Render3DSpace.Point(l.Transform.Position);
            var d = Render3DSpace.Direction(l.Direction);
            _lightType[n] = l.Type switch { LightType.Spot => 1, LightType.Directional => 2, _ => 0 };
            _lightPos[n * 3] = p.X; _lightPos[n * 3 + 1] = p.Y; _lightPos[n * 3 + 2] = p.Z;
            _lightDir[n * 3] = d.X; _lightDir[n * 3 + 1] = d.Y; _lightDir[n * 3 + 2] = d.Z;
            _lightColor[n * 3] = l.Color.R * l.Intensity;
            _lightColor[n * 3 + 1] = l.Color.G * l.Intensity;
            _lightColor[n * 3 + 2] = l.Color.B * l.Intensity;
            _lightRange[n] = l.Range;
            _lightCos[n] = MathF.Cos(Math.Clamp(l.SpotAngle, 0.1f, 179f) * 0.5f * MathUtil.Deg2Rad);
            n++;
        }
        if (n == MaxLights && lights.Count > MaxLights) ReportOnce("lights", $"more than {MaxLights} lights are on; only the first {MaxLights} light the scene");
        LightsUsed = n;
        var a = RenderSettings.AmbientLight;
        float ai = RenderSettings.AmbientIntensity;
        Raylib.SetShaderValue(_lit, _locAmbient, new Vector3(a.R * ai, a.G * ai, a.B * ai), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(_lit, _locLightType, _lightType.AsSpan(0, n), ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(_lit, _locLightPos, _lightPos.AsSpan(0, n * 3), ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_lit, _locLightDir, _lightDir.AsSpan(0, n * 3), ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_lit, _locLightColor, _lightColor.AsSpan(0, n * 3), ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_lit, _locLightRange, _lightRange.AsSpan(0, n), ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(_lit, _locLightCos, _lightCos.AsSpan(0, n), ShaderUniformDataType.Float, n);
    }

    // ---- the commands of the renderer features ----

    /// <summary>
    /// Runs the recorded commands and puts the camera's final image on the screen. The usual ending of
    /// a pass, "draw the image through a material into a temporary target, then copy that back into the
    /// camera's target", is folded into one step: the image goes through the material straight onto
    /// the screen (each full-screen pass costs dearly on software OpenGL). Likewise a last plain copy
    /// back is skipped and its source shown.
    /// </summary>
    private void RunCommandsAndPresent(Runtime runtime, int width, int height)
    {
        var commands = _context.Commands;
        int end = commands.Count;
        RenderCommand? throughMaterial = null;
        RenderTexture2D shown = _cameraTarget;
        if (end >= 1 && IsPlainCopyBack(commands[end - 1]) && _temporaries.TryGetValue(commands[end - 1].Source.Id, out var lastSource))
        {
            var back = commands[end - 1];
            if (end >= 2 && commands[end - 2] is { Kind: RenderCommandKind.Blit, Material: not null } prev
                && prev.Destination == back.Source && prev.Source != back.Source)
            {
                throughMaterial = prev;
                end -= 2;
            }
            else
            {
                shown = lastSource;
                end -= 1;
            }
        }
        for (int i = 0; i < end; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case RenderCommandKind.GetTemporary:
                {
                    _temporaries.TryGetValue(c.Destination.Id, out var rt);
                    EnsureTarget(ref rt, Math.Max(1, c.Descriptor.Width), Math.Max(1, c.Descriptor.Height));
                    _temporaries[c.Destination.Id] = rt;
                    break;
                }
                case RenderCommandKind.ReleaseTemporary:
                    if (_temporaries.Remove(c.Destination.Id, out var old)) Raylib.UnloadRenderTexture(old);
                    break;
                case RenderCommandKind.Blit:
                    Blit(runtime, c);
                    break;
            }
        }
        if (throughMaterial is { } m && TryTarget(m.Source, out var src))
            DrawPicture(runtime, src, m.Material, width, height);
        else
            DrawPicture(runtime, shown, null, width, height);
    }

    private static bool IsPlainCopyBack(in RenderCommand c) =>
        c.Kind == RenderCommandKind.Blit && c.Material == null && c.Destination.IsCameraTarget && !c.Source.IsCameraTarget;

    private void Blit(Runtime runtime, in RenderCommand c)
    {
        if (!TryTarget(c.Source, out var src) || !TryTarget(c.Destination, out var dst))
        {
            ReportOnce("missing target", "a renderer pass used a temporary target that it had not asked for; the copy was skipped");
            return;
        }
        if (src.Id == dst.Id)
        {
            ReportOnce("self blit", "a renderer pass copied a target onto itself; the copy was skipped");
            return;
        }
        Raylib.BeginTextureMode(dst);
        DrawPicture(runtime, src, c.Material, dst.Texture.Width, dst.Texture.Height);
        Raylib.EndTextureMode();
    }

    /// <summary>Draws a target's picture over the whole current destination, through the material's shader when it has one.</summary>
    private void DrawPicture(Runtime runtime, in RenderTexture2D src, EngineMaterial? material, int width, int height)
    {
        var picture = material != null && material.Shader != Shaders.Lit ? PictureFor(material.Shader) : null;
        if (material != null && picture == null && material.Shader != Shaders.Lit) ReportOnce("shader " + material.Shader, $"shader {material.Shader} of material {material.Name} is unknown here; the picture is copied plainly");
        if (picture != null) BeginPicture(runtime, picture, material!, width, height);
        var tint = material != null && picture == null && material.Shader == Shaders.Lit ? ToRl(material.Color, 1f) : RlColor.White;
        Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, src.Texture.Width, -src.Texture.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, tint);
        if (picture != null) Raylib.EndShaderMode();
    }

    private sealed class CompiledPicture(PictureShader source, Shader shader, bool valid, int[] locations)
    {
        public readonly PictureShader Source = source;
        public readonly Shader Shader = shader;
        public readonly bool Valid = valid;
        public readonly int[] Locations = locations;
    }

    /// <summary>The compiled picture shader of that name, compiling it on first use; none when unknown or broken.</summary>
    private CompiledPicture? PictureFor(string name)
    {
        if (!_pictures.TryGetValue(name, out var compiled))
        {
            if (!PictureShader.TryGet(name, out var source)) return null;
            var shader = LoadShader(null, source.FragmentSource, name, out bool valid);
            var locations = new int[source.Uniforms.Count];
            for (int i = 0; i < locations.Length; i++) locations[i] = valid ? Raylib.GetShaderLocation(shader, source.Uniforms[i].Uniform) : -1;
            compiled = new CompiledPicture(source, shader, valid, locations);
            _pictures[name] = compiled;
        }
        return compiled.Valid ? compiled : null;
    }

    private static void BeginPicture(Runtime runtime, CompiledPicture p, EngineMaterial m, int width, int height)
    {
        Raylib.BeginShaderMode(p.Shader);
        var uniforms = p.Source.Uniforms;
        for (int i = 0; i < uniforms.Count; i++)
        {
            int loc = p.Locations[i];
            if (loc < 0) continue;
            var u = uniforms[i];
            switch (u.Source)
            {
                case PictureUniformSource.Float:
                    Raylib.SetShaderValue(p.Shader, loc, m.TryGetFloat(u.Properties[0], out var f) ? f : u.Default.X, ShaderUniformDataType.Float);
                    break;
                case PictureUniformSource.Floats4:
                    var v = new Vector4(m.GetFloat(u.Properties[0]), m.GetFloat(u.Properties[1]), m.GetFloat(u.Properties[2]), m.GetFloat(u.Properties[3]));
                    Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Vec4);
                    break;
                case PictureUniformSource.Color:
                    var c = m.TryGetColor(u.Properties[0], out var col) ? new Vector4(col.R, col.G, col.B, col.A) : u.Default;
                    Raylib.SetShaderValue(p.Shader, loc, c, ShaderUniformDataType.Vec4);
                    break;
                case PictureUniformSource.Time:
                    Raylib.SetShaderValue(p.Shader, loc, (float)(runtime.Time.UnscaledTime % 1000.0), ShaderUniformDataType.Float);
                    break;
                case PictureUniformSource.Resolution:
                    Raylib.SetShaderValue(p.Shader, loc, new Vector2(width, height), ShaderUniformDataType.Vec2);
                    break;
            }
        }
    }

    private bool TryTarget(RenderTargetId id, out RenderTexture2D target)
    {
        if (id.IsCameraTarget)
        {
            target = _cameraTarget;
            return target.Id != 0;
        }
        return _temporaries.TryGetValue(id.Id, out target);
    }

    private static void EnsureTarget(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
    }

    // ---- helpers ----

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Log.Warning(message);
    }

    private static RlColor ToRl(EngineColor c, float alpha) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));

    private static int Attribute(Shader shader, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(shader.Id, (sbyte*)p);
    }

    private static Shader LoadShader(string? vs, string fs, string label, out bool valid)
    {
        var vsBytes = vs == null ? null : Encoding.UTF8.GetBytes(vs + "\0");
        var fsBytes = Encoding.UTF8.GetBytes(fs + "\0");
        Shader shader;
        fixed (byte* v = vsBytes)
        fixed (byte* f = fsBytes)
            shader = Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!valid) Log.Error($"shader {label} could not be compiled; surfaces are drawn without it");
        return shader;
    }

    private static string ReadShaderSource(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Zelvar.Desktop.Shaders." + file)
            ?? throw new InvalidOperationException($"shader {file} is missing from the build");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        _textures.Dispose();
        foreach (var rt in _temporaries.Values) Raylib.UnloadRenderTexture(rt);
        _temporaries.Clear();
        if (_cameraTarget.Id != 0) Raylib.UnloadRenderTexture(_cameraTarget);
        _cameraTarget = default;
        foreach (var g in _groups.Values) g.Dispose();
        _groups.Clear();
        if (_litValid) Raylib.UnloadShader(_lit);
        foreach (var p in _pictures.Values)
            if (p.Valid) Raylib.UnloadShader(p.Shader);
        _pictures.Clear();
    }
}
