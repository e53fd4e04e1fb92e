using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zelvar.Engine.Assets;

/// <summary>
/// The packaged resources: files under the content folder (<see cref="RuntimeOptions.ContentRoot"/>)
/// and assets made by code, addressed by a "/"-separated path without extension
/// ("Image/Title/Bg", "GameData/Archive_Default", "UI/StuIcon").
/// <list type="bullet">
/// <item>Textures and sprites come from "path.png" (a sprite covers the whole picture).</item>
/// <item>Data assets come from "path.json" (<see cref="LoadJson{T}"/>, or <see cref="Load{T}"/> for other classes).</item>
/// <item>Templates of scene objects are registered by code (<see cref="RegisterTemplate"/>).</item>
/// <item>Other kinds (audio clips) come from loaders registered for their type (<see cref="RegisterLoader{T}"/>).</item>
/// <item>Generated assets are registered under a path with a factory that runs once, on first load.</item>
/// </list>
/// A data file is read anew on each load; a picture file is one texture per runtime while the file is
/// unchanged. A missing asset comes back as none without a message, a damaged one as none with an error
/// naming the file. Registrations belong to the current runtime.
/// </summary>
public static class AssetStore
{
    private sealed class Generated
    {
        public required Type Type;
        public required Func<object?> Factory;
        public object? Value;
        public bool Made;
    }

    private sealed class State
    {
        public readonly Dictionary<string, List<Generated>> Generated = new(StringComparer.Ordinal);
        public readonly Dictionary<Type, Func<string, object?>> Loaders = new();
        public readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
        // A file's picture once per runtime, by path, with the file's length and time of writing when read.
        public readonly Dictionary<string, (long Length, DateTime Written, Texture Texture)> Pictures = new(StringComparer.Ordinal);
        public int Loads;
    }

    private static readonly RuntimeStatic<State> Store = new(() => new State());

    private static readonly JsonSerializerOptions DefaultJson = WithContracts(new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    });

    /// <summary>
    /// The contracts data files are read with: the engine's compiled ones, those added with
    /// <see cref="AddJsonContracts"/>, then any class by reflection only where the build has the
    /// reflection-based serializer (the game's builds do not: a class without a compiled contract is
    /// refused with an error line).
    /// </summary>
    private static JsonSerializerOptions WithContracts(JsonSerializerOptions options)
    {
        options.TypeInfoResolverChain.Add(EngineJson.Default);
        options.TypeInfoResolverChain.Add(AddedContracts.Instance);
        if (JsonSerializer.IsReflectionEnabledByDefault) options.TypeInfoResolverChain.Add(new DefaultJsonTypeInfoResolver());
        return options;
    }

    /// <summary>Adds compiled JSON contracts (a <c>JsonSerializerContext</c>) for classes read through <see cref="Load{T}"/> and <see cref="LoadJson{T}(string, JsonSerializerOptions?)"/>; for the whole process, once is enough.</summary>
    public static void AddJsonContracts(IJsonTypeInfoResolver contracts) => AddedContracts.Instance.Add(contracts);

    private sealed class AddedContracts : IJsonTypeInfoResolver
    {
        public static readonly AddedContracts Instance = new();
        private IJsonTypeInfoResolver[] _all = [];
        private readonly object _gate = new();

        public void Add(IJsonTypeInfoResolver contracts)
        {
            lock (_gate)
                if (Array.IndexOf(_all, contracts) < 0) _all = [.. _all, contracts];
        }

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var r in Volatile.Read(ref _all))
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return null;
        }
    }

    /// <summary>The content folder of the current runtime.</summary>
    public static string ContentRoot => Runtime.Current?.Options.ContentRoot ?? RuntimeOptions.DefaultContentRoot();

    /// <summary>How many loads have reached the store in this runtime (loads answered by a caller's cache do not).</summary>
    public static int LoadCount => Store.Value.Loads;

    // ---- registration ----

    /// <summary>Registers how to load assets of type T: the loader gets the path (no extension) and returns the asset or none.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class =>
        Store.Value.Loaders[typeof(T)] = path => loader(path);

    /// <summary>Registers an asset made by code under a path; the factory runs once, on the first load.</summary>
    public static void RegisterGenerated<T>(string path, Func<T> factory) where T : class
    {
        if (!IsSafePath(path, out var clean)) return;
        var st = Store.Value;
        if (!st.Generated.TryGetValue(clean, out var list)) st.Generated[clean] = list = new List<Generated>(1);
        list.RemoveAll(g => g.Type == typeof(T));
        list.Add(new Generated { Type = typeof(T), Factory = () => factory() });
    }

    /// <summary>Registers a scene-object template under a path (for example "UI/StuIcon").</summary>
    public static void RegisterTemplate(string path, SceneObject template)
    {
        if (!IsSafePath(path, out var clean)) return;
        Store.Value.Templates[clean] = template;
    }

    // ---- loading ----

    /// <summary>The asset of type T at <paramref name="path"/>, or none when there is none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!IsSafePath(path, out var clean)) return null;
        var st = Store.Value;
        st.Loads++;
        return LoadFrom<T>(st, clean);
    }

    private static T? LoadFrom<T>(State st, string path) where T : class
    {
        if (FindGenerated(st, path, typeof(T)) is T made) return made;
        if (typeof(T) == typeof(SceneObject)) return st.Templates.TryGetValue(path, out var tpl) ? tpl as T : null;
        if (st.Loaders.TryGetValue(typeof(T), out var loader))
        {
            try
            {
                return loader(path) as T;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
            {
                Log.Error($"asset {path} could not be loaded: {e.Message}");
                return null;
            }
        }
        if (typeof(T) == typeof(Texture)) return LoadTexture(st, path) as T;
        if (typeof(T) == typeof(Sprite))
        {
            var tex = FindGenerated(st, path, typeof(Texture)) as Texture ?? LoadTexture(st, path);
            return tex == null ? null : Sprite.FromTexture(tex, LastSegment(path)) as T;
        }
        return LoadJsonFile<T>(path, DefaultJson);
    }

    /// <summary>Reads "path.json" into a T; none when missing, none with an error line when it cannot be read.</summary>
    public static T? LoadJson<T>(string path, JsonSerializerOptions? options = null) where T : class
    {
        if (!IsSafePath(path, out var clean)) return null;
        var st = Store.Value;
        st.Loads++;
        if (FindGenerated(st, clean, typeof(T)) is T made) return made;
        return LoadJsonFile<T>(clean, options ?? DefaultJson);
    }

    /// <summary>Reads "path.json" into a T through its compiled contract (a <c>JsonSerializerContext</c>'s); as <see cref="LoadJson{T}(string, JsonSerializerOptions?)"/> otherwise.</summary>
    public static T? LoadJson<T>(string path, JsonTypeInfo<T> contract) where T : class
    {
        if (!IsSafePath(path, out var clean)) return null;
        var st = Store.Value;
        st.Loads++;
        if (FindGenerated(st, clean, typeof(T)) is T made) return made;
        return LoadJsonFile(clean, contract);
    }

    /// <summary>The text of "path.json" or "path.txt", or none.</summary>
    public static string? LoadText(string path)
    {
        var file = FindFile(path, ".json", ".txt");
        if (file == null) return null;
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"asset {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Every asset of type T under the folder (and its subfolders), ordered by path.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        var prefix = folder.Trim('/');
        if (prefix.Length > 0 && !IsSafePath(prefix, out prefix)) return result;
        var st = Store.Value;
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        bool Under(string p) => prefix.Length == 0 || p.StartsWith(prefix + "/", StringComparison.Ordinal);
        foreach (var kv in st.Generated)
            if (Under(kv.Key)) foreach (var g in kv.Value) if (typeof(T).IsAssignableFrom(g.Type) || (typeof(T) == typeof(Sprite) && g.Type == typeof(Texture))) paths.Add(kv.Key);
        if (typeof(T) == typeof(SceneObject))
            foreach (var kv in st.Templates) if (Under(kv.Key)) paths.Add(kv.Key);
        var dir = Path.Combine(ContentRoot, prefix);
        if (Directory.Exists(dir) && typeof(T) != typeof(SceneObject))
        {
            bool pictures = typeof(T) == typeof(Texture) || typeof(T) == typeof(Sprite);
            bool viaLoader = st.Loaders.ContainsKey(typeof(T));
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var ext = Path.GetExtension(file);
                bool fits = viaLoader || (pictures ? ext.Equals(".png", StringComparison.OrdinalIgnoreCase) : ext.Equals(".json", StringComparison.OrdinalIgnoreCase));
                if (!fits) continue;
                var rel = Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
                paths.Add(rel[..^ext.Length]);
            }
        }
        foreach (var p in paths)
        {
            st.Loads++;
            var a = LoadFrom<T>(st, p);
            if (a != null) result.Add(a);
        }
        return result;
    }

    /// <summary>The full file name of an asset with one of the given extensions (".wav"), or none.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (!IsSafePath(path, out var clean)) return null;
        var basePath = Path.Combine(ContentRoot, clean);
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static object? FindGenerated(State st, string path, Type type)
    {
        if (!st.Generated.TryGetValue(path, out var list)) return null;
        foreach (var g in list)
        {
            if (!type.IsAssignableFrom(g.Type)) continue;
            if (!g.Made)
            {
                g.Made = true;
                try
                {
                    g.Value = g.Factory();
                }
                catch (Exception e)
                {
                    Log.Error($"generated asset {path} could not be made: {e.Message}");
                    g.Value = null;
                }
            }
            return g.Value;
        }
        return null;
    }

    /// <summary>
    /// A file's picture, one texture per runtime for a file unchanged since it was read: every screen
    /// that shows it draws the same texture, so it is decoded, held and sent to the GPU once (a copy
    /// per load held a button's picture 150 times over, and a screen's picture decoded ahead again
    /// after its shown copy had let its pixels go). A file written since is read anew.
    /// </summary>
    private static Texture? LoadTexture(State st, string path)
    {
        var file = FindFile(path, ".png");
        if (file == null) return null;
        (long Length, DateTime Written) now;
        try
        {
            var info = new FileInfo(file);
            now = (info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            now = (-1, default);
        }
        lock (st.Pictures)
            if (st.Pictures.TryGetValue(path, out var held) && held.Length == now.Length && held.Written == now.Written) return held.Texture;
        // The header now, the pixels when first shown (or ahead of time once the start is over).
        var tex = Png.DecodeFileLater(file, out var error, LastSegment(path));
        if (tex == null)
        {
            Log.Error($"picture {file} could not be read: {error}");
            return null;
        }
        lock (st.Pictures)
        {
            // Two threads reading the same new file: the first one kept is the one every load gets.
            if (st.Pictures.TryGetValue(path, out var raced) && raced.Length == now.Length && raced.Written == now.Written) return raced.Texture;
            st.Pictures[path] = (now.Length, now.Written, tex);
        }
        return tex;
    }

    private static T? LoadJsonFile<T>(string path, JsonSerializerOptions options) where T : class
    {
        JsonTypeInfo<T> contract;
        try
        {
            contract = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
        {
            Log.Error($"data file {path}.json cannot be read as {typeof(T).Name}: no JSON contract for it in this build ({e.Message})");
            return null;
        }
        return LoadJsonFile(path, contract);
    }

    private static T? LoadJsonFile<T>(string path, JsonTypeInfo<T> contract) where T : class
    {
        var file = FindFile(path, ".json");
        if (file == null) return null;
        try
        {
            var value = JsonSerializer.Deserialize(File.ReadAllText(file), contract);
            if (value == null) Log.Error($"data file {file} holds no value");
            return value;
        }
        catch (JsonException e)
        {
            Log.Error($"data file {file} could not be read: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"data file {file} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Asset paths stay inside the content folder: relative, "/"-separated, no "." or ".." parts.</summary>
    private static bool IsSafePath(string? path, out string clean)
    {
        clean = string.Empty;
        if (string.IsNullOrWhiteSpace(path)) return false;
        var p = path.Trim().Trim('/');
        if (p.Length == 0) return false;
        bool ok = p.IndexOf('\\') < 0 && p.IndexOf(':') < 0 && p.IndexOf('\0') < 0 && !Path.IsPathRooted(p);
        if (ok)
        {
            foreach (var part in p.Split('/'))
                if (part.Length == 0 || part == "." || part == "..") { ok = false; break; }
        }
        if (!ok)
        {
            Log.Warning($"asset path refused (it must stay inside the content folder): {path}");
            return false;
        }
        clean = p;
        return true;
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
