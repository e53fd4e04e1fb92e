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
    private readonly OpaqueCopy _copy = new();

    /// <summary>
    /// The light counts the lit shader is compiled for; an object takes the smallest that holds the
    /// lights reaching it. The last runs a loop over as many lights as it is given (a long unrolled loop
    /// costs about three times as much on software OpenGL as a short dynamic one).
    /// </summary>
    public static readonly int[] VariantLightCounts = [0, 1, 2, 3, 4, MaxLights];

    // The lit shader's variants, compiled on first use, by VariantKey: lit ones by how many
    // directional, spot and point lights they sum (or the loop over many) and whether the material
    // has a picture, unlit ones by picture.
    private readonly Dictionary<int, LitVariant> _variants = new();
    private readonly int[] _ordered = new int[MaxLights];
    // The picture shaders the game brought, compiled on first use (a failed one is kept, marked invalid).
    private readonly Dictionary<string, CompiledPicture> _pictures = new(StringComparer.Ordinal);
    private LitVariant? _bound;
    /// <summary>
    /// The batches of one kind of view, kept from frame to frame: the window's view has its own, and
    /// the views painted into atlases theirs, so neither rebuilds the other's buffers as they take turns.
    /// </summary>
    private sealed class BatchSet
    {
        public readonly Dictionary<(Zelvar.Engine.Mesh, EngineMaterial), Render3DBatch> Groups = new();
        public readonly List<Render3DBatch> Seen = new();
        public readonly List<(Zelvar.Engine.Mesh, EngineMaterial)> Stale = new();
        public readonly List<Render3DBatch> Active = new();
        public long Frame;
    }

    private readonly BatchSet _viewSet = new(), _atlasSet = new();
    private readonly Render3DScratch _scratch = new();
    // The set the view being drawn uses.
    private BatchSet _set;
    // A batch nobody drew for this many frames gives its buffers back (objects destroyed, materials gone).
    private const int StaleFrames = 600;
    private readonly Render3DAttributes _attributes;
    private Frustum _frustum;


    // The lights of this frame: type and range for picking, and what the shader takes (see lit.fs:
    // position with w, direction, colour times intensity, and the fade's 1 / range^2 and cone cosines).
    private readonly int[] _lightType = new int[MaxLights];
    private readonly float[] _lightRange = new float[MaxLights];
    private readonly float[] _lightPos = new float[MaxLights * 4];
    private readonly float[] _lightDir = new float[MaxLights * 3];
    private readonly float[] _lightColor = new float[MaxLights * 3];
    private readonly float[] _lightFade = new float[MaxLights * 3];

    public Render3DLayer()
    {
        // Every variant of the lit shader reads the vertices at the same fixed locations (lit.vs).
        _attributes = new Render3DAttributes(Position: 0, Normal: 2, TexCoord: 1, Color: 3);
        _set = _viewSet;
        _memory = MemoryReport.AddSource(MemoryEntries);
    }

    private readonly IDisposable _memory;

    // What the 3D view holds, for the memory report.
    private IEnumerable<MemoryReport.Entry> MemoryEntries()
    {
        var textures = _textures.Held();
        yield return new MemoryReport.Entry("3D: pictures on the GPU", textures.Count, textures.Bytes);
        int targets = 0;
        long targetBytes = 0;
        void Target(RenderTexture2D t)
        {
            if (t.Id == 0) return;
            targets++;
            // A colour picture of four bytes a pixel, and as much again for a depth buffer (the view's only).
            targetBytes += (long)t.Texture.Width * t.Texture.Height * (t.Depth.Id != 0 ? 8 : 4);
        }
        Target(_cameraTarget);
        Target(_presentTarget);
        foreach (var t in _temporaries.Values) Target(t);
        yield return new MemoryReport.Entry("3D: render targets", targets, targetBytes,
            $"view {_cameraTarget.Texture.Width}x{_cameraTarget.Texture.Height}, {_temporaries.Count} for passes");
        targets = 0;
        targetBytes = 0;
        foreach (var t in _atlasTargets.Values) Target(t);
        yield return new MemoryReport.Entry("3D: atlases of camera views (monitors)", targets, targetBytes);
        var meshes = _meshes.Held();
        yield return new MemoryReport.Entry("3D: meshes made ready (managed)", meshes.Count, meshes.Bytes);
        yield return new MemoryReport.Entry("3D: batches' vertices being built (managed)", 1, _scratch.Bytes);
        foreach (var (set, what) in new[] { (_viewSet, "view"), (_atlasSet, "atlas views") })
        {
            long gpu = 0;
            foreach (var g in set.Groups.Values) gpu += g.GpuBytes;
            yield return new MemoryReport.Entry($"3D: batches' vertex buffers, {what}, on the GPU", set.Groups.Count, gpu);
        }
        yield return new MemoryReport.Entry("3D: shaders compiled", _variants.Count + _pictures.Count, 0);
    }

    /// <summary>
    /// The variant for a batch, compiled on first use; null when it does not compile (reported once,
    /// the batch is not drawn). <paramref name="dynamic"/>: the loop over up to <see cref="MaxLights"/>
    /// lights of any type, for objects more than four lights reach.
    /// </summary>
    private LitVariant? Variant(int dirs, int spots, int points, bool textured, bool unlit, bool dynamic, bool snow = false)
    {
        int key = VariantKey(dirs, spots, points, textured, unlit, dynamic, snow, _finish);
        // A software rasteriser makes its own code for a shader on its first draw into each kind of
        // target: a view drawn ahead makes at most a few of those a frame, and is drawn again next frame.
        int drawn = DrawnKey(key);
        if (!_drawnVariants.Contains(drawn))
        {
            if (_aheadBudget)
            {
                // A shader a software rasteriser has not made before (none in its cache) takes tens of
                // milliseconds: after one of those the rest waits for the next frame.
                if (_aheadNew >= MaxShadersAheadPerFrame || (_aheadNew > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_aheadStarted) > AheadTimeBudget))
                {
                    _aheadMore = true;
                    return null;
                }
                _aheadNew++;
                ShadersDrawnAhead++;
            }
            _drawnVariants.Add(drawn);
        }
        // A view with a finish (the office's grain and vignette) has programs of its own; the scare's
        // stronger vignette and its grade (the lights' and colours' tint, see GradeTint) change no program.
        if (!_variants.TryGetValue(key, out var v))
        {
            v = NewVariant(dirs, spots, points, textured, unlit, dynamic, snow, _finish);
            _variants[key] = v;
        }
        return v.Valid ? v : null;
    }

    private static int VariantKey(int dirs, int spots, int points, bool textured, bool unlit, bool dynamic, bool snow, bool finish) =>
        (unlit ? (snow && textured ? -5 : textured ? -2 : -1) : dynamic ? (textured ? -4 : -3) : ((dirs * 5 + spots) * 5 + points) * 2 + (textured ? 1 : 0)) * 2 + (finish ? 1 : 0);

    // Variants drawn at least once, by key and whether into the window or a target of the view's own.
    private readonly HashSet<int> _drawnVariants = new();
    private bool _intoTarget;

    private int DrawnKey(int key) => key * 2 + (_intoTarget ? 1 : 0);

    private bool WasDrawn(int dirs, int spots, int points, bool textured, bool dynamic) =>
        _drawnVariants.Contains(DrawnKey(VariantKey(dirs, spots, points, textured, unlit: false, dynamic, snow: false, _finish)));

    private static LitVariant NewVariant(int dirs, int spots, int points, bool textured, bool unlit, bool dynamic, bool snow, bool finish) =>
        unlit ? new LitVariant(0, 0, 0, textured, unlit: true, snow && textured, finish)
        : dynamic ? new LitVariant(MaxLights, 0, 0, textured, unlit: false, snow: false, finish)
        : new LitVariant(dirs + spots + points, dirs, spots, textured, unlit: false, snow: false, finish);

    /// <summary>
    /// Lights every lit surface through the general loop, whatever lights reach it: slower, and the
    /// same picture as the variants made for each set of lights (a check of those variants).
    /// </summary>
    public bool GeneralLighting { get; init; }

    /// <summary>Variants of the lit shader compiled so far.</summary>
    public int CompiledVariants => _variants.Count;

    /// <summary>How often batches were rebuilt so far (only when their objects move, come or go).</summary>
    public int BatchRebuilds
    {
        get
        {
            int n = 0;
            foreach (var g in _viewSet.Groups.Values) n += g.Rebuilds;
            return n;
        }
    }

    /// <summary>Lights used by the last frame (at most <see cref="MaxLights"/>).</summary>
    public int LightsUsed { get; private set; }

    /// <summary>Draw calls of the last frame's 3D view (one per mesh and material in view).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Objects left out of the last frame because they lie wholly beyond the camera's far plane.</summary>
    public int CulledObjects { get; private set; }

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

    /// <summary>
    /// Asked each frame before the view is drawn: true when something opaque covers the whole window
    /// (the UI's title or story picture), and the view is then not drawn at all.
    /// </summary>
    public Func<Runtime, int, int, bool>? IsCovered { get; set; }

    /// <summary>
    /// The view sets every pixel of the window whenever it is drawn: stretched from its target, through
    /// the feed's passes, or straight into the window after clearing it itself.
    /// </summary>
    public bool CoversWindow(Runtime runtime, int width, int height) =>
        Camera.Active != null && width > 0 && height > 0 && !(IsCovered?.Invoke(runtime, width, height) ?? false);

    /// <summary>Whether the last frame skipped the view because it was covered.</summary>
    public bool LastFrameCovered { get; private set; }

    /// <summary>The scale of the window the last frame's view was drawn at (1 full size).</summary>
    public float LastScale { get; private set; } = 1f;

    /// <summary>The size in pixels the last frame's view was drawn at.</summary>
    public (int Width, int Height) LastViewSize { get; private set; }

    /// <summary>The automatic scale's state (it follows the frame rate whether or not it is chosen).</summary>
    public AutoRenderScale Auto { get; } = new();

    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private RenderTexture2D _presentTarget;

    private void DrawFrame(Runtime runtime, int width, int height)
    {
        var camera = Camera.Active;
        DrawnObjects = 0;
        CulledObjects = 0;
        DrawCalls = 0;
        LastFrameHadPasses = false;
        LastFrameCovered = false;
        float autoScale = Auto.Frame(_wall.Elapsed.TotalSeconds);
        if (camera == null || width <= 0 || height <= 0) return;
        if (IsCovered != null && IsCovered(runtime, width, height))
        {
            LastFrameCovered = true;
            DrawAhead(runtime, width, height);
            return;
        }

        PaintAtlases();

        float scale = RenderScale.FixedFactor(RenderScale.Mode) ?? autoScale;
        DrawCamera(runtime, camera, width, height, scale, everyFeature: false);
    }

    /// <summary>Draws <paramref name="camera"/>'s view over the window at <paramref name="scale"/> of its size, through its renderer features' passes.</summary>
    private void DrawCamera(Runtime runtime, Camera camera, int width, int height, float scale, bool everyFeature)
    {
        int vw = Math.Max(1, (int)MathF.Round(width * scale)), vh = Math.Max(1, (int)MathF.Round(height * scale));
        bool scaled = vw != width || vh != height;
        LastScale = scaled ? scale : 1f;
        LastViewSize = (vw, vh);

        RenderPipeline.RecordCamera(camera, vw, vh, _context, everyFeature);
        bool passes = _context.Commands.Count > 0;
        LastFrameHadPasses = passes;
        _intoTarget = passes || scaled;
        if (passes || scaled)
        {
            EnsureTarget(ref _cameraTarget, vw, vh, depth: true);
            Raylib.BeginTextureMode(_cameraTarget);
            Raylib.ClearBackground(ToRl(camera.ClearColor, 1f));
        }
        else
        {
            // Straight into the window, which the host left uncleared for this view (see CoversWindow).
            Raylib.ClearBackground(ToRl(camera.ClearColor, 1f));
        }
        DrawView(camera, vw, vh);
        if (!passes && !scaled) return;

        Raylib.EndTextureMode();
        if (!passes)
        {
            Stretch(_cameraTarget, TextureFilter.Bilinear, width, height);
            return;
        }
        if (!scaled)
        {
            RunCommandsAndPresent(runtime, _cameraTarget, width, height);
            return;
        }
        // The passes (the feed's grain, bands, scan lines and vignette) run at the view's size too;
        // the finished picture is stretched with nearest sampling, which keeps the grain sharp.
        EnsureTarget(ref _presentTarget, vw, vh, depth: false);
        Raylib.BeginTextureMode(_presentTarget);
        RunCommandsAndPresent(runtime, _cameraTarget, vw, vh);
        Raylib.EndTextureMode();
        Stretch(_presentTarget, TextureFilter.Point, width, height);
    }

    // The atlases' painted pictures, and the same by the texture their materials show.
    private readonly Dictionary<ViewAtlas, RenderTexture2D> _atlasTargets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Zelvar.Engine.UI.Texture, RenderTexture2D> _atlasTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Cells of atlases painted so far.</summary>
    public int AtlasCellsPainted { get; private set; }

    /// <summary>
    /// Paints the cell each enabled atlas asked for with its camera's plain view, at the cell's size,
    /// into the atlas's own small target (made, cleared to black, on the first ask).
    /// </summary>
    private void PaintAtlases()
    {
        var atlases = ViewAtlas.All;
        for (int i = 0; i < atlases.Count; i++)
        {
            var atlas = atlases[i];
            if (atlas.Texture == null || !atlas.TakePending(out int cell, out var camera)) continue;
            if (!_atlasTargets.TryGetValue(atlas, out var target))
            {
                target = Raylib.LoadRenderTexture(atlas.Texture.Width, atlas.Texture.Height);
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(RlColor.Black);
                Raylib.EndTextureMode();
                _atlasTargets[atlas] = target;
                _atlasTextures[atlas.Texture] = target;
            }
            int w = atlas.CellWidth, h = atlas.CellHeight;
            int x = cell % atlas.Columns * w, y = cell / atlas.Columns * h;
            Raylib.BeginTextureMode(target);
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            _intoTarget = true;
            Raylib.ClearBackground(ToRl(camera.ClearColor, 1f));
            DrawView(camera, w, h, _atlasSet, atlas.LightLayers);
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
            _set = _viewSet;
            AtlasCellsPainted++;
        }
    }

    // ---- views drawn ahead ----

    /// <summary>One view to draw ahead: a camera at a scale, into the window or into an atlas's cell.</summary>
    private readonly record struct AheadStep(Camera Camera, float Scale, ViewAtlas? Atlas = null, bool AsNow = false);

    private readonly List<AheadStep> _ahead = new();
    private int _aheadTaken, _aheadCameras;
    // While a view is drawn ahead: new shaders drawn this frame, and whether some were left for the next.
    private bool _aheadBudget, _aheadMore;
    private int _aheadNew;
    private long _aheadStarted;

    /// <summary>After this much of a frame spent drawing a view ahead, no further new shader is started in it.</summary>
    private static readonly TimeSpan AheadTimeBudget = TimeSpan.FromMilliseconds(6);
    private readonly List<Light> _everyLight = new();
    private readonly List<ViewAtlas> _atlasesAhead = new();
    private int _picturesAhead;
    private readonly List<Zelvar.Engine.UI.Texture> _decoding = new(1);

    /// <summary>Pictures sent to the GPU ahead (<see cref="ViewsAhead.AddPicture"/>).</summary>
    public int PicturesSentAhead { get; private set; }

    // The next picture asked for ahead, once its pixels are decoded (in the background: a decode on this
    // thread would stall the title instead); true when one went to the GPU this frame.
    private bool SendPictureAhead()
    {
        var pictures = ViewsAhead.Pictures;
        if (_picturesAhead >= pictures.Count) return false;
        var picture = pictures[_picturesAhead];
        if (!picture.HasPixels)
        {
            _decoding.Clear();
            _decoding.Add(picture);
            Zelvar.Engine.Assets.Png.DecodeSoon(_decoding);
            return false;
        }
        _textures.Get(picture);
        // The unlit pictured surfaces' program, which nothing in the scene may use yet (the students'
        // faces come with the night's figures).
        if (ViewsAhead.ShownUnlit(picture))
        {
            // Seen in the office (with its finish) and on the cameras (without).
            bool finish = _finish;
            for (int f = 0; f < 2; f++)
            {
                _finish = f == 1;
                Variant(0, 0, 0, textured: true, unlit: true, dynamic: false);
            }
            _finish = finish;
        }
        _picturesAhead++;
        PicturesSentAhead++;
        return true;
    }

    /// <summary>
    /// The most shaders a view drawn ahead makes ready in one frame (each costs a software rasteriser a
    /// few milliseconds): what is left waits for the next frame.
    /// </summary>
    public const int MaxShadersAheadPerFrame = 2;

    /// <summary>Shaders made ready by views drawn ahead so far.</summary>
    public int ShadersDrawnAhead { get; private set; }

    /// <summary>Shaders the last frame made ready ahead (at most <see cref="MaxShadersAheadPerFrame"/>).</summary>
    public int LastFrameShadersAhead { get; private set; }

    /// <summary>Views drawn ahead so far (one a frame, on frames whose own view is hidden).</summary>
    public int ViewsDrawnAhead { get; private set; }

    /// <summary>Views asked for ahead and not drawn yet, counting the pictures the scene's atlases may paint of them.</summary>
    public int ViewsAheadLeft(Runtime runtime)
    {
        PlanAhead(runtime);
        return _ahead.Count - _aheadTaken + ViewsAhead.Pictures.Count - _picturesAhead;
    }

    // Each camera asked for (ViewsAhead) is drawn at full scale and, where the scale may drop (automatic),
    // scaled down too (a view drawn into a target of its own takes other shaders on a software rasteriser).
    // The scare's full finish needs nothing more: every finish is the same program.
    private void PlanAhead(Runtime? runtime = null)
    {
        var cameras = ViewsAhead.All;
        int from = _aheadCameras;
        for (; _aheadCameras < cameras.Count; _aheadCameras++)
        {
            var c = cameras[_aheadCameras];
            float? fixedScale = RenderScale.FixedFactor(RenderScale.Mode);
            float first = fixedScale ?? 1f;
            _ahead.Add(new AheadStep(c, first));
            if (fixedScale == null) _ahead.Add(new AheadStep(c, AheadScale));
            // And with its renderer features as they are now: the office shares the cameras' renderer,
            // whose feed is off while the office shows, and is then drawn straight into the window.
            _ahead.Add(new AheadStep(c, first, AsNow: true));
        }
        // The atlases of the scene (the office's monitor wall) paint the cameras' plain views into
        // small pictures of their own, with their own lights: those too, for each camera asked for.
        if (runtime == null || from == cameras.Count) return;
        _atlasesAhead.Clear();
        runtime.FindAll(_atlasesAhead, includeInactive: true);
        foreach (var atlas in _atlasesAhead)
            for (int i = from; i < cameras.Count; i++)
                if (cameras[i].Grain <= 0f) _ahead.Add(new AheadStep(cameras[i], 1f, atlas));
    }

    /// <summary>The scale a view is drawn ahead at besides the full one, for the automatic scale's lower steps.</summary>
    private const float AheadScale = 0.5f;

    /// <summary>
    /// Draws the next view asked for ahead, clipped to one pixel of the window: every shader, buffer and
    /// picture it needs is made as if it were shown, for next to no drawing. What the layer reports of
    /// its last frame (a covered one) is left as it was.
    /// </summary>
    private void DrawAhead(Runtime runtime, int width, int height)
    {
        LastFrameShadersAhead = 0;
        if (SendPictureAhead()) return;
        PlanAhead(runtime);
        while (_aheadTaken < _ahead.Count && !_ahead[_aheadTaken].Camera.IsAlive) _aheadTaken++;
        if (_aheadTaken >= _ahead.Count) return;
        var step = _ahead[_aheadTaken];
        var (lastScale, lastSize) = (LastScale, LastViewSize);
        _everyLight.Clear();
        runtime.FindAll(_everyLight, includeInactive: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        _aheadBudget = true;
        _aheadMore = false;
        _aheadNew = 0;
        _aheadStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (step.Atlas is { } atlas) DrawAtlasCellAhead(step.Camera, atlas);
            else DrawCamera(runtime, step.Camera, width, height, step.Scale, everyFeature: !step.AsNow);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            _aheadBudget = false;
            Rlgl.DisableScissorTest();
        }
        LastFrameShadersAhead = _aheadNew;
        // A view with shaders left over is drawn again next frame, until it has them all.
        if (!_aheadMore)
        {
            _aheadTaken++;
            ViewsDrawnAhead++;
            if (_aheadTaken == _ahead.Count)
                Log.Info($"renderer: {ViewsDrawnAhead} views drawn ahead, {ShadersDrawnAhead} shaders made ready");
        }
        DrawnObjects = 0;
        CulledObjects = 0;
        DrawCalls = 0;
        LastFrameHadPasses = false;
        (LastScale, LastViewSize) = (lastScale, lastSize);
    }

    /// <summary>The scaled view over the whole window: opaque, so copied without blending (cheaper on a software rasteriser).</summary>
    private void Stretch(in RenderTexture2D src, TextureFilter filter, int width, int height)
    {
        Raylib.SetTextureFilter(src.Texture, filter);
        _copy.Draw(src.Texture, width, height);
    }

    private void DrawView(Camera camera, int width, int height) => DrawView(camera, width, height, _viewSet, camera.LightLayers);

    private void DrawView(Camera camera, int width, int height, BatchSet set, uint lightLayers)
    {
        _set = set;
        _lightLayers = lightLayers;
        // What is near enough to draw is judged from the camera itself, not from its swaying view: an
        // object on the far plane's edge would otherwise come and go with the sway, rebuilding its batch.
        var pos = camera.Transform.Position;
        var (near, far) = Render3DSpace.BeginCameraView(camera, width, height);
        _finish = camera.Grain > 0f || camera.Vignette > 0f;
        _tint = GradeTint(camera.DarkRedGrade);
        _tinted = _tint != Vector3.One;
        SetLights(lightLayers);

        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // The grain's pattern moves on 24 times a second of game time (a held game holds it still).
        float seed = camera.Grain > 0f ? MathF.Floor((float)(Zelvar.Engine.Time.time % 1000.0) * 24f) * 7.31f % 997f : 0f;
        _grade = new Vector3(MathF.Max(camera.Grain, 0f), MathF.Max(camera.Vignette, 0f), seed);
        _viewScale = new Vector2(1f / width, 1f / height);
        _frustum = Frustum.Of(camera, width / (float)height, near, far);
        // The atlas's views take every object whatever its distance: the cameras that take turns in it
        // then share one set of batches that none of them rebuilds (what lies beyond a camera's far
        // plane is clipped all the same).
        // A room the camera stands in hides what no opening of it shows; the margin takes in the sway.
        _room = set == _viewSet ? camera.Room : null;
        CollectGroups(pos, set == _atlasSet ? float.MaxValue : far);
        // Nearest groups first, so the depth test spares the pixels of what lies behind (a big floor last).
        SortNearestFirst(set.Active);
        _viewProj = viewProj;
        foreach (var v in _variants.Values) v.FrameSet = false;
        _bound = null;
        // Opaque surfaces first, then see-through ones over them.
        // An opaque surface without a picture is drawn without blending (its every fragment is opaque,
        // and blending reads the target's pixel back for nothing): the same picture, cheaper.
        bool blending = true;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < set.Active.Count; i++)
            {
                var g = set.Active[i];
                if ((g.Color.A < 0.999f) != (pass == 1)) continue;
                bool blend = pass == 1 || g.Material.MainTexture != null || !_meshes.IsOpaque(g.Mesh);
                if (blend != blending)
                {
                    if (blend) Rlgl.EnableColorBlend();
                    else Rlgl.DisableColorBlend();
                    blending = blend;
                }
                DrawBatch(g);
            }
        }
        if (!blending) Rlgl.EnableColorBlend();
        if (_aheadBudget) DrawLightSetsAhead(camera);
        Rlgl.DisableShader();
        _bound = null;
        Raylib.EndMode3D();
    }

    private Matrix4x4 _viewProj;
    private uint _lightLayers;
    private Vector3 _ambient;
    private Vector3 _grade;
    // Whether this view's programs carry the finish (grain and vignette), and its grade's tint.
    private bool _finish, _tinted;
    private Vector3 _tint = Vector3.One;

    /// <summary>The colour of a dark grey under the full dark red grade (its brightness kept in the red, the rest drained).</summary>
    private static readonly Vector3 FullGrade = new(1.3f, 0.16f, 0.14f);

    /// <summary>
    /// The dark red grade as a tint of the light that reaches the view (every light, the ambient, the
    /// glow of what shines by itself): 1 nothing, up to <see cref="FullGrade"/> at full strength. A
    /// material marked <see cref="EngineMaterial.Ungraded"/> keeps its colour in it (the killer's pale
    /// face). A tint of what is drawn costs no pixel anything, where a grade of the finished picture
    /// costs every pixel a few instructions more.
    /// </summary>
    internal static Vector3 GradeTint(float grade)
    {
        float k = Math.Clamp(grade, 0f, 1f);
        return Vector3.One + (FullGrade - Vector3.One) * k;
    }
    private Vector2 _viewScale;
    private int _lightCount;
    private readonly Vector3[] _lightEnginePos = new Vector3[MaxLights];
    private readonly int[] _picked = new int[MaxLights];
    private readonly float[] _pickedDistance = new float[MaxLights];

    /// <summary>Objects drawn by the last frame with the shader variant for each entry of <see cref="VariantLightCounts"/>.</summary>
    public int[] DrawsPerVariant { get; } = new int[VariantLightCounts.Length];

    /// <summary>How far a point lies from a batch's box (0 inside it).</summary>
    private static float DistanceToBox(Vector3 point, Render3DBatch g) => Vector3.Distance(point, Vector3.Clamp(point, g.BoundsMin, g.BoundsMax));

    // The lights that can reach the batch's box (a directional light reaches everything), nearest
    // first, into _picked; how many. A light that cannot reach a surface adds nothing to it, so leaving
    // it out changes no pixel; it only spares the shader the work.
    private int PickLights(Render3DBatch g)
    {
        int n = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            float d = 0f;
            if (_lightType[i] != 2)
            {
                d = DistanceToBox(_lightEnginePos[i], g);
                if (d >= _lightRange[i]) continue;
            }
            // Insertion by distance: a handful of lights.
            int j = n++;
            while (j > 0 && _pickedDistance[j - 1] > d)
            {
                _picked[j] = _picked[j - 1];
                _pickedDistance[j] = _pickedDistance[j - 1];
                j--;
            }
            _picked[j] = i;
            _pickedDistance[j] = d;
        }
        return n;
    }

    // Binds the smallest shader variant that holds these lights (nearest first) with their values.
    private LitVariant? BindPicked(bool textured, ReadOnlySpan<int> picked)
    {
        int n = picked.Length;
        int v = 0;
        while (VariantLightCounts[v] < n) v++;
        DrawsPerVariant[v]++;
        if (n > 4 || GeneralLighting) return Bind(Variant(0, 0, 0, textured, unlit: false, dynamic: true), picked);
        // The fixed variants take their slots by type: directional lights, spots, point lights, each
        // nearest first.
        int at = 0, dirs = 0, spots = 0;
        for (int type = 2; type >= 0; type--)
            for (int k = 0; k < n; k++)
            {
                int i = picked[k];
                if (_lightType[i] != type) continue;
                _ordered[at++] = i;
                if (type == 2) dirs++;
                else if (type == 1) spots++;
            }
        return Bind(Variant(dirs, spots, n - dirs - spots, textured, unlit: false, dynamic: false), _ordered.AsSpan(0, n));
    }

    private LitVariant? Bind(LitVariant? variant, ReadOnlySpan<int> picked)
    {
        if (variant == null) return null;
        if (!ReferenceEquals(variant, _bound))
        {
            Rlgl.EnableShader(variant.Shader.Id);
            _bound = variant;
        }
        if (!variant.FrameSet)
        {
            variant.FrameSet = true;
            Rlgl.SetUniformMatrix(variant.ViewProj, _viewProj);
            var ambient = _ambient * _tint;
            if (variant.Ambient >= 0) Rlgl.SetUniform(variant.Ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
            var grade = _grade;
            var scale = _viewScale;
            if (variant.Grade >= 0) Rlgl.SetUniform(variant.Grade, &grade, (int)ShaderUniformDataType.Vec3, 1);
            if (variant.Scale >= 0) Rlgl.SetUniform(variant.Scale, &scale, (int)ShaderUniformDataType.Vec2, 1);
        }
        variant.SetLights(picked, _lightPos, _lightDir, _lightColor, _lightFade);
        return variant;
    }

    /// <summary>One compiled variant of the lit shader (light count, picture or none, lit or unlit), and where its uniforms are.</summary>
    private sealed class LitVariant
    {
        public readonly int Lights;
        public readonly bool Textured;
        public readonly Shader Shader;
        public readonly bool Valid;
        public readonly int ViewProj, Color, UvTransform, Emission, Ambient, Grade, Scale, SnowTint, SnowSeed;
        private readonly int _pos, _dir, _color, _fade, _count;
        private readonly bool _dynamic;
        private readonly float[] _p, _d, _c, _f;
        public bool FrameSet;

        public LitVariant(int lights, int dirs, int spots, bool textured, bool unlit, bool snow, bool finish)
        {
            Lights = lights;
            Textured = textured;
            _dynamic = lights > 4;
            var defines = new StringBuilder($"#define LIGHT_COUNT {lights}\n");
            if (_dynamic) defines.Append("#define DYNAMIC_LIGHTS\n");
            else defines.Append($"#define DIR_COUNT {dirs}\n#define SPOT_COUNT {spots}\n");
            if (textured) defines.Append("#define TEXTURED\n");
            if (unlit) defines.Append("#define UNLIT\n");
            if (snow) defines.Append("#define SNOW\n");
            if (finish) defines.Append("#define FINISH\n");
            Shader = LoadShader("lit.vs", "lit.fs", out Valid, defines.ToString());
            _count = _dynamic ? Raylib.GetShaderLocation(Shader, "lightCount") : -1;
            ViewProj = Raylib.GetShaderLocation(Shader, "matViewProj");
            Color = Raylib.GetShaderLocation(Shader, "colDiffuse");
            UvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Grade = Raylib.GetShaderLocation(Shader, "viewFinish");
            Scale = Raylib.GetShaderLocation(Shader, "viewScale");
            SnowTint = snow ? Raylib.GetShaderLocation(Shader, "snowTint") : -1;
            SnowSeed = snow ? Raylib.GetShaderLocation(Shader, "snowSeed") : -1;
            _pos = Raylib.GetShaderLocation(Shader, "lightPos");
            _dir = Raylib.GetShaderLocation(Shader, "lightDir");
            _color = Raylib.GetShaderLocation(Shader, "lightColor");
            _fade = Raylib.GetShaderLocation(Shader, "lightFade");
            int m = Math.Max(1, lights);
            _p = new float[m * 4];
            _d = new float[m * 3];
            _c = new float[m * 3];
            _f = new float[m * 3];
            if (!textured) return;
            Rlgl.EnableShader(Shader.Id);
            int unit = 0;
            Rlgl.SetUniform(Raylib.GetShaderLocation(Shader, "texture0"), &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
        }

        /// <summary>Uploads the picked lights; the slots left over get a light of no colour, which adds nothing.</summary>
        public void SetLights(ReadOnlySpan<int> picked, float[] pos, float[] dir, float[] color, float[] fade)
        {
            if (Lights == 0) return;
            int slots = Lights;
            if (_dynamic)
            {
                slots = Math.Max(1, picked.Length);
                int count = picked.Length;
                Rlgl.SetUniform(_count, &count, (int)ShaderUniformDataType.Int, 1);
            }
            for (int s = 0; s < slots; s++)
            {
                if (s < picked.Length)
                {
                    int i = picked[s];
                    for (int a = 0; a < 4; a++) _p[s * 4 + a] = pos[i * 4 + a];
                    for (int a = 0; a < 3; a++)
                    {
                        _d[s * 3 + a] = dir[i * 3 + a];
                        _c[s * 3 + a] = color[i * 3 + a];
                        _f[s * 3 + a] = fade[i * 3 + a];
                    }
                }
                else
                {
                    for (int a = 0; a < 4; a++) _p[s * 4 + a] = 0f;
                    for (int a = 0; a < 3; a++) _d[s * 3 + a] = _c[s * 3 + a] = 0f;
                    _f[s * 3] = NoRange;
                    _f[s * 3 + 1] = NoCone.Outer;
                    _f[s * 3 + 2] = NoCone.Inner;
                }
            }
            fixed (float* p = _p)
                Rlgl.SetUniform(_pos, p, (int)ShaderUniformDataType.Vec4, slots);
            fixed (float* d = _d)
                Rlgl.SetUniform(_dir, d, (int)ShaderUniformDataType.Vec3, slots);
            fixed (float* c = _c)
                Rlgl.SetUniform(_color, c, (int)ShaderUniformDataType.Vec3, slots);
            fixed (float* f = _f)
                Rlgl.SetUniform(_fade, f, (int)ShaderUniformDataType.Vec3, slots);
        }
    }

    /// <summary>The fade factor of a light without range: 1 / range^2 so large that it reaches no pixel.</summary>
    private const float NoRange = 1e30f;

    /// <summary>Cone cosines for a light without a cone: both below any cosine, so every direction lies inside and the fade is exactly 1.</summary>
    private static readonly (float Outer, float Inner) NoCone = (-2f, -1.5f);

    /// <summary>Sorts this frame's renderers into one batch per mesh and material, and keeps the batches in view.</summary>
    // Compiled optimised at once: its loop over every renderer would otherwise be recompiled on the
    // frame it first runs hot (an 11 ms stop on the night's first frames).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CollectGroups(Vector3 eye, float far)
    {
        var set = _set;
        for (int i = 0; i < set.Seen.Count; i++) set.Seen[i].Count = 0;
        set.Seen.Clear();
        set.Active.Clear();
        var renderers = MeshRenderer.Visible;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || !r.IsActiveAndEnabled) continue;
            var material = r.Material ?? _fallbackMaterial;
            if (!set.Groups.TryGetValue((mesh, material), out var g))
            {
                g = new Render3DBatch(mesh, material);
                set.Groups[(mesh, material)] = g;
            }
            var world = r.Transform.LocalToWorld;
            var (min, max) = mesh.Bounds;
            var centre = Vector3.Transform((min + max) * 0.5f, world);
            float radius = ((max - min) * 0.5f * Abs(r.Transform.LossyScale)).Length();
            // Wholly beyond the far plane in every direction: never seen from here, whichever way the
            // camera turns, so leaving it out does not rebuild the batch while the player looks around.
            if (Vector3.Distance(eye, centre) - radius > far || (_room != null && !_room.MaySee(eye, centre, radius + RoomMargin)))
            {
                CulledObjects++;
                continue;
            }
            if (g.Count == 0)
            {
                g.Color = material.Color;
                g.LastUsedFrame = set.Frame;
                set.Seen.Add(g);
            }
            // The object's box in the world (its mesh's box turned and scaled).
            var half = (max - min) * 0.5f;
            var worldHalf = new Vector3(
                MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
                MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
                MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
            g.Add(Render3DSpace.InstanceMatrix(world), centre, worldHalf);
            // Distance to the far corner of that box: a large floor counts as far, a screen's flat
            // picture as near as the front of the set it lies on. A batch counts as far as its farthest
            // object, so the office's walls (one batch, the back wall with the near side walls) come
            // after the monitors and the desk that stand in front of them: every pixel that something
            // nearer covers first is spared its shading.
            float d = (Vector3.Abs(eye - centre) + worldHalf).Length();
            if (g.Count == 1 || d > g.Distance) g.Distance = d;
        }
        if (++set.Frame % StaleFrames == 0) DropStaleGroups(set);
        // A batch is skipped when all of it lies outside the view; culling single objects would change
        // the batch, and rebuilding it costs more than drawing what lies just outside.
        for (int i = 0; i < set.Seen.Count; i++)
        {
            var g = set.Seen[i];
            var centre = (g.BoundsMin + g.BoundsMax) * 0.5f;
            if (_frustum.Touches(centre, (g.BoundsMax - g.BoundsMin).Length() * 0.5f)) set.Active.Add(g);
        }
    }

    private ViewRoom? _room;

    /// <summary>How far beyond what an opening shows from the camera an object is still drawn: the view's sway and rounding.</summary>
    private const float RoomMargin = 0.1f;

    private static void DropStaleGroups(BatchSet set)
    {
        set.Stale.Clear();
        foreach (var kv in set.Groups)
            if (set.Frame - kv.Value.LastUsedFrame >= StaleFrames) set.Stale.Add(kv.Key);
        for (int i = 0; i < set.Stale.Count; i++)
        {
            if (set.Groups.Remove(set.Stale[i], out var g)) g.Dispose();
        }
    }

    private void DrawBatch(Render3DBatch g)
    {
        if (!_meshes.TryGet(g.Mesh, out var source)) return;
        LitVariant? lit;
        bool textured = g.Material.MainTexture != null;
        if (g.Material.Unlit) lit = Bind(Variant(0, 0, 0, textured, unlit: true, dynamic: false, snow: g.Material.TryGetColor(EngineMaterial.SnowTintProperty, out _)), ReadOnlySpan<int>.Empty);
        else
        {
            int n = PickLights(g);
            if (g.Count > 1 && DrawByReach(g, source, n)) return;
            lit = BindPicked(textured, _picked.AsSpan(0, n));
        }
        if (lit == null) return; // reported when the variant failed to compile; no surface rather than garbage
        DrawWith(g, source, lit);
        DrawnObjects += g.Count;
        DrawCalls++;
    }

    private int[] _objectReach = new int[64];
    private readonly int[] _subset = new int[MaxLights];

    /// <summary>
    /// A batch some of whose objects lie beyond a light that reaches others (the office's far walls and
    /// the desk lamp): its objects are drawn in runs, each lit only by the lights that reach its
    /// objects' boxes. The same picture (a light adds nothing where it does not reach), fewer lights
    /// on the pixels of the far ones. False when every object takes every light: drawn whole.
    /// </summary>
    private bool DrawByReach(Render3DBatch g, MeshSource source, int n)
    {
        if (n < 1 || n > 4 || GeneralLighting) return false;
        if (_objectReach.Length < g.Count) _objectReach = new int[Math.Max(g.Count, _objectReach.Length * 2)];
        int all = (1 << n) - 1;
        bool differ = false;
        for (int o = 0; o < g.Count; o++)
        {
            int mask = 0;
            for (int k = 0; k < n; k++)
            {
                int i = _picked[k];
                if (_lightType[i] == 2 || g.DistanceToObject(o, _lightEnginePos[i]) < _lightRange[i]) mask |= 1 << k;
            }
            _objectReach[o] = mask;
            differ |= mask != all;
        }
        if (!differ) return false;
        bool textured = g.Material.MainTexture != null;
        for (int first = 0; first < g.Count;)
        {
            int mask = _objectReach[first], end = first + 1;
            while (end < g.Count && _objectReach[end] == mask) end++;
            int m = 0;
            for (int k = 0; k < n; k++)
                if ((mask & (1 << k)) != 0) _subset[m++] = _picked[k];
            var lit = BindPicked(textured, _subset.AsSpan(0, m));
            if (lit != null)
            {
                DrawWith(g, source, lit, first, end - first);
                DrawCalls++;
            }
            first = end;
        }
        DrawnObjects += g.Count;
        return true;
    }

    // An atlas's cell of the camera's plain view, into a target of the view's own at the cell's size.
    private void DrawAtlasCellAhead(Camera camera, ViewAtlas atlas)
    {
        int w = Math.Max(1, atlas.CellWidth), h = Math.Max(1, atlas.CellHeight);
        EnsureTarget(ref _cameraTarget, Math.Max(w, _cameraTarget.Texture.Width), Math.Max(h, _cameraTarget.Texture.Height), depth: true);
        Raylib.BeginTextureMode(_cameraTarget);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        _intoTarget = true;
        Raylib.ClearBackground(ToRl(camera.ClearColor, 1f));
        DrawView(camera, w, h, _atlasSet, atlas.LightLayers);
        Raylib.EndTextureMode();
        _set = _viewSet;
    }

    /// <summary>
    /// For a view drawn ahead: every batch within the camera's reach (whichever way it turns) is drawn
    /// once more with each shader it could need as lights come on and go off: every count of the
    /// directional, spot and point lights, on or off now, that can reach it (the door lights, the lamps a
    /// camera's room has, the scare's light), so the first flash of a door light finds its shader made.
    /// </summary>
    private void DrawLightSetsAhead(Camera camera)
    {
        var seen = _set.Seen;
        for (int i = 0; i < seen.Count; i++)
        {
            var g = seen[i];
            if (g.Material.Unlit || !_meshes.TryGet(g.Mesh, out var source)) continue;
            bool textured = g.Material.MainTexture != null;
            int nd = 0, ns = 0, np = 0;
            for (int k = 0; k < _everyLight.Count; k++)
            {
                var l = _everyLight[k];
                if (!l.IsAlive || (l.Layers & _lightLayers) == 0) continue;
                if (l.Type == LightType.Directional) nd++;
                else if (DistanceToBox(l.Transform.Position, g) < l.Range)
                {
                    if (l.Type == LightType.Spot) ns++;
                    else np++;
                }
            }
            if (nd + ns + np > 4 && !WasDrawn(0, 0, 0, textured, dynamic: true)
                && !DrawAheadWith(g, source, Variant(0, 0, 0, textured, unlit: false, dynamic: true))) return;
            for (int d = 0; d <= Math.Min(nd, 4); d++)
                for (int s = 0; s <= Math.Min(ns, 4 - d); s++)
                    for (int p = 0; p <= Math.Min(np, 4 - d - s); p++)
                        if (!WasDrawn(d, s, p, textured, dynamic: false)
                            && !DrawAheadWith(g, source, Variant(d, s, p, textured, unlit: false, dynamic: false))) return;
        }
    }

    // False once this frame's shaders ahead are used up.
    private bool DrawAheadWith(Render3DBatch g, MeshSource source, LitVariant? lit)
    {
        if (lit == null) return !_aheadMore;
        Bind(lit, ReadOnlySpan<int>.Empty);
        DrawWith(g, source, lit);
        return true;
    }

    private void DrawWith(Render3DBatch g, MeshSource source, LitVariant lit) => DrawWith(g, source, lit, 0, g.Count);

    private void DrawWith(Render3DBatch g, MeshSource source, LitVariant lit, int first, int count)
    {
        var m = g.Material;
        var c = g.Color;
        var e = m.EmissionColor;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        var emission = new Vector3(e.R, e.G, e.B);
        var texture = m.MainTexture;
        if (_tinted)
        {
            // Under the grade the lights are tinted; what shines by itself is tinted here, and an
            // ungraded material takes the tint back out of the light it gets.
            if (m.Ungraded)
            {
                if (!m.Unlit) color = new Vector4(c.R / _tint.X, c.G / _tint.Y, c.B / _tint.Z, c.A);
            }
            else if (m.Unlit || emission != Vector3.Zero)
            {
                // What shines by itself sinks into the red as far as it is dark: a lamp or a sign stays
                // as bright as it is, a dim screen turns red (a picture counts as dim).
                var shown = m.Unlit ? new Vector3(c.R, c.G, c.B) + emission : emission;
                float luma = texture == null ? Vector3.Dot(shown, new Vector3(0.299f, 0.587f, 0.114f)) : 0f;
                var tint = Vector3.One + (_tint - Vector3.One) * Math.Clamp(1.6f - 5f * luma, 0f, 1f);
                emission *= tint;
                if (m.Unlit) color = new Vector4(c.R * tint.X, c.G * tint.Y, c.B * tint.Z, c.A);
            }
        }
        Rlgl.SetUniform(lit.Color, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(lit.Emission, &emission, (int)ShaderUniformDataType.Vec3, 1);
        if (lit.SnowTint >= 0 && m.TryGetColor(EngineMaterial.SnowTintProperty, out var snow))
        {
            var tint = new Vector4(snow.R, snow.G, snow.B, snow.A);
            float seed = m.GetFloat(EngineMaterial.SnowSeedProperty);
            Rlgl.SetUniform(lit.SnowTint, &tint, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(lit.SnowSeed, &seed, (int)ShaderUniformDataType.Float, 1);
        }
        if (texture != null && lit.Textured)
        {
            var (col, row, cols, rows) = m.AtlasCell;
            var uvTransform = new Vector4(1f / cols, 1f / rows, col / (float)cols, row / (float)rows);
            Rlgl.SetUniform(lit.UvTransform, &uvTransform, (int)ShaderUniformDataType.Vec4, 1);
            uint id;
            if (_atlasTextures.TryGetValue(texture, out var painted))
            {
                // A painted picture's rows lie bottom first: its cells are addressed upwards.
                id = painted.Texture.Id;
                uvTransform = new Vector4(uvTransform.X, -uvTransform.Y, uvTransform.Z, 1f - uvTransform.W);
                Rlgl.SetUniform(lit.UvTransform, &uvTransform, (int)ShaderUniformDataType.Vec4, 1);
            }
            else id = _textures.Get(texture);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(id);
            g.Draw(source, _attributes, _scratch, first, count);
            Rlgl.DisableTexture();
        }
        else g.Draw(source, _attributes, _scratch, first, count);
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
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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

    private void SetLights(uint layers)
    {
        var lights = Light.Active;
        int n = 0;
        for (int i = 0; i < lights.Count && n < MaxLights; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f || (l.Layers & layers) == 0) continue;
            // A light too faint to move any pixel by one level (the office's base light at night) costs every pixel for nothing.
            float intensity = l.Intensity * l.Waver;
            if (MathF.Max(l.Color.R, MathF.Max(l.Color.G, l.Color.B)) * intensity < 1f / 512f) continue;
            var p = Render3DSpace.Point(l.Transform.Position);
            var d = Render3DSpace.Direction(l.Direction);
            _lightEnginePos[n] = l.Transform.Position;
            int type = l.Type switch { LightType.Spot => 1, LightType.Directional => 2, _ => 0 };
            _lightType[n] = type;
            _lightRange[n] = l.Range;
            if (type == 2)
            {
                // Towards the light, at no distance: no fade, no cone.
                var towards = -Vector3.Normalize(d);
                _lightPos[n * 4] = towards.X; _lightPos[n * 4 + 1] = towards.Y; _lightPos[n * 4 + 2] = towards.Z; _lightPos[n * 4 + 3] = 0f;
            }
            else
            {
                _lightPos[n * 4] = p.X; _lightPos[n * 4 + 1] = p.Y; _lightPos[n * 4 + 2] = p.Z; _lightPos[n * 4 + 3] = 1f;
            }
            _lightDir[n * 3] = d.X; _lightDir[n * 3 + 1] = d.Y; _lightDir[n * 3 + 2] = d.Z;
            _lightColor[n * 3] = l.Color.R * intensity * _tint.X;
            _lightColor[n * 3 + 1] = l.Color.G * intensity * _tint.Y;
            _lightColor[n * 3 + 2] = l.Color.B * intensity * _tint.Z;
            _lightFade[n * 3] = type == 2 ? 0f : l.Range > 0f ? 1f / (l.Range * l.Range) : NoRange;
            var (outer, inner) = type == 1 ? Light.ConeCosines(l.SpotAngle) : NoCone;
            _lightFade[n * 3 + 1] = outer;
            _lightFade[n * 3 + 2] = inner;
            n++;
        }
        if (n == MaxLights && lights.Count > MaxLights) ReportOnce("lights", $"more than {MaxLights} lights are on; only the first {MaxLights} light the scene");
        LightsUsed = n;
        var a = RenderSettings.AmbientLight;
        float ai = RenderSettings.AmbientIntensity;
        _ambient = new Vector3(a.R * ai, a.G * ai, a.B * ai);
        _lightCount = n;
        Array.Clear(DrawsPerVariant);
    }

    // ---- the commands of the renderer features ----

    /// <summary>
    /// Runs the recorded commands and puts the camera's final image on the screen. The usual ending of
    /// a pass, "draw the image through a material into a temporary target, then copy that back into the
    /// camera's target", is folded into one step: the image goes through the material straight onto
    /// the screen (each full-screen pass costs dearly on software OpenGL). Likewise a last plain copy
    /// back is skipped and its source shown.
    /// </summary>
    private void RunCommandsAndPresent(Runtime runtime, RenderTexture2D shown, int width, int height)
    {
        var commands = _context.Commands;
        int end = commands.Count;
        RenderCommand? throughMaterial = null;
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
                    EnsureTarget(ref rt, Math.Max(1, c.Descriptor.Width), Math.Max(1, c.Descriptor.Height), depth: false);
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
        // Every picture here is opaque and covers its destination: no blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, src.Texture.Width, -src.Texture.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, tint);
        if (picture != null) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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

    /// <summary>
    /// Makes <paramref name="target"/> width × height. Only the camera's view draws surfaces that need a
    /// depth buffer; a pass's target and the scaled view's finish take whole pictures and have none.
    /// </summary>
    private static void EnsureTarget(ref RenderTexture2D target, int width, int height, bool depth)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = depth ? Raylib.LoadRenderTexture(width, height) : ColourTarget.Load(width, height);
    }

    // ---- helpers ----

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Log.Warning(message);
    }

    private static RlColor ToRl(EngineColor c, float alpha) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));

    // The renderer's own shaders, from the files built into this assembly, with optional defines.
    private static Shader LoadShader(string? vertexFile, string fragmentFile, out bool valid, string? defines = null)
    {
        string? vs = vertexFile == null ? null : ReadShaderSource(vertexFile);
        string fs = ReadShaderSource(fragmentFile);
        if (defines != null)
        {
            // Defines go right after the #version line, which must stay first.
            int eol = fs.IndexOf('\n');
            fs = fs[..(eol + 1)] + defines + "\n" + fs[(eol + 1)..];
        }
        return LoadShader(vs, fs, fragmentFile, out valid);
    }

    private static Shader LoadShader(string? vs, string fs, string label, out bool valid)
    {
        using var work = FrameWork.Begin(FrameWorkKind.ShaderCompile);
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
        _memory.Dispose();
        _textures.Dispose();
        _copy.Dispose();
        foreach (var rt in _temporaries.Values) Raylib.UnloadRenderTexture(rt);
        _temporaries.Clear();
        if (_cameraTarget.Id != 0) Raylib.UnloadRenderTexture(_cameraTarget);
        _cameraTarget = default;
        if (_presentTarget.Id != 0) Raylib.UnloadRenderTexture(_presentTarget);
        _presentTarget = default;
        foreach (var set in new[] { _viewSet, _atlasSet })
        {
            foreach (var g in set.Groups.Values) g.Dispose();
            set.Groups.Clear();
        }
        foreach (var t in _atlasTargets.Values) Raylib.UnloadRenderTexture(t);
        _atlasTargets.Clear();
        foreach (var v in _variants.Values) if (v.Valid) Raylib.UnloadShader(v.Shader);
        _variants.Clear();
        foreach (var p in _pictures.Values)
            if (p.Valid) Raylib.UnloadShader(p.Shader);
        _pictures.Clear();
    }
}
