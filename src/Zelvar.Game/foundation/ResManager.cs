namespace BaseLibrary;

/// <summary>A scene load that is under way.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>When off, the loaded scene waits before it becomes active (a loading window would switch it on).</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>0.9 while waiting to activate, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0.9f;
}

/// <summary>
/// Loads packaged assets by path, optionally remembering them: sounds in one cache, scene-object
/// templates in another, sprites in a third. A cached path is never loaded again, also when it was
/// missing the first time. Textures are never cached.
/// </summary>
public static class ResManager
{
    /// <summary>The name of the game's one scene.</summary>
    public const string GameSceneName = "Game";

    private sealed class Caches
    {
        public readonly Dictionary<string, AudioClip?> adDic = new(StringComparer.Ordinal);
        public readonly Dictionary<string, SceneObject?> goDic = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Sprite?> sprDic = new(StringComparer.Ordinal);
        public SceneLoadOperation? asyncOp;
    }

    // The caches live for a whole run; a new runtime starts with empty ones.
    private static readonly RuntimeStatic<Caches> State = new(() => new Caches());

    private static Dictionary<string, AudioClip?> adDic => State.Value.adDic;
    private static Dictionary<string, SceneObject?> goDic => State.Value.goDic;
    private static Dictionary<string, Sprite?> sprDic => State.Value.sprDic;

    /// <summary>The scene load under way, or none.</summary>
    public static SceneLoadOperation? AsyncOp
    {
        get => State.Value.asyncOp;
        private set => State.Value.asyncOp = value;
    }

    /// <summary>
    /// Loads <paramref name="path"/> as T. Without a map the asset is simply loaded. With one, a path
    /// already in the map is answered from it (even when it holds none); otherwise the asset is loaded
    /// and, when <paramref name="cache"/> is on, remembered, missing or not.
    /// </summary>
    public static T? LoadRes<T>(string path, Dictionary<string, T?>? dic, bool cache) where T : class
    {
        if (dic == null) return AssetStore.Load<T>(path);
        if (dic.TryGetValue(path, out var held)) return held;
        var loaded = AssetStore.Load<T>(path);
        if (cache) dic[path] = loaded;
        return loaded;
    }

    /// <summary>Every asset of type T under the resource folder <paramref name="path"/>, in the store's order; empty when there is none.</summary>
    public static List<T> LoadObjects<T>(string path) where T : class => AssetStore.LoadAll<T>(path);

    /// <summary>A new instance of the template at <paramref name="path"/>, at world position <paramref name="pos"/>, no rotation, no parent.</summary>
    public static SceneObject? LoadPrefab(string path, bool cache, Vector3 pos)
    {
        var template = LoadRes(path, goDic, cache);
        if (template == null) return null;
        var go = template.Instantiate(null);
        go.Transform.Position = pos;
        go.Transform.Rotation = Quaternion.Identity;
        return go;
    }

    /// <summary>A new instance of the template at <paramref name="path"/> under <paramref name="root"/>, at world position (0, 0, 0), no rotation.</summary>
    public static SceneObject? LoadPrefabUI(string path, Transform root, bool cache)
    {
        var template = LoadRes(path, goDic, cache);
        if (template == null) return null;
        var go = template.Instantiate(root?.SceneObject);
        go.Transform.Position = Vector3.Zero;
        go.Transform.Rotation = Quaternion.Identity;
        return go;
    }

    /// <summary>The texture at "Image/" + <paramref name="path"/>; textures are never cached, whatever <paramref name="cache"/> says.</summary>
    public static Texture? LoadTexture2D(string path, bool cache) => LoadRes<Texture>("Image/" + path, null, cache);

    public static Sprite? LoadSprite(string path, bool cache) => LoadRes("Image/" + path, sprDic, cache);

    /// <summary>The clip at "Audio/" + <paramref name="path"/> (for example "Effect/Click").</summary>
    public static AudioClip? LoadAudio(string path, bool cache) => LoadRes("Audio/" + path, adDic, cache);

    /// <summary>
    /// Loads a scene by name. The game has one scene, which stays loaded: asking for it completes at
    /// the end of the next frame (once activation is allowed) and then calls <paramref name="loaded"/>.
    /// Any other name is refused with a warning.
    /// </summary>
    public static void AsyncLoadScene(string mapName, Action? loaded, bool showLoadWnd)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        if (!string.Equals(mapName, GameSceneName, StringComparison.Ordinal))
        {
            Log.Warning($"scene '{mapName}' does not exist; the game has the one scene '{GameSceneName}'");
            return;
        }
        var op = new SceneLoadOperation(mapName) { AllowSceneActivation = !showLoadWnd };
        AsyncOp = op;
        void Step()
        {
            if (!op.AllowSceneActivation) return;
            rt.FrameEnded -= Step;
            op.IsDone = true;
            try
            {
                loaded?.Invoke();
            }
            finally
            {
                if (AsyncOp == op) AsyncOp = null;
            }
        }
        rt.FrameEnded += Step;
    }

    /// <summary>Unloading the active scene: the one scene stays, so this only notes the request.</summary>
    public static void UnLoadScene() => Log.Info($"scene '{GameSceneName}' stays loaded (the game has one scene)");
}
