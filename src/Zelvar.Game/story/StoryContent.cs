using Zelvar.Game.Audio;

namespace Zelvar.Game.Story;

/// <summary>
/// Loads the six stories ("Stories/Story1" … "Stories/Story6") and the six tip sets ("Tips/Tips1" …
/// "Tips/Tips6") from the content folder. Each file is checked field by field; every problem is
/// logged with the file and the field, and the game goes on with safe values (a missing or damaged
/// file gives an empty story or tip set, a name that points at nothing is dropped).
/// Resource names in the files: pictures below "Image/", music keys below "Audio/BGM/", sound and
/// voice keys below "Audio/Effect/", student ids of the roster (templates at "Students/&lt;id&gt;").
/// </summary>
public static class StoryContent
{
    public const int StoryCount = 6;
    public const int TipSetCount = 6;
    public const string ImagePrefix = "Image/";
    public const string MusicPrefix = "Audio/BGM/";
    public const string EffectPrefix = "Audio/Effect/";
    public const string StudentPrefix = "Students/";

    /// <summary>Asset path of story n (1 to 6).</summary>
    public static string StoryPath(int n) => $"Stories/Story{n}";

    /// <summary>The bond stories' folder: one file per kind of the roll book, named by its id.</summary>
    public const string BondFolder = "Stories/Bond/";

    /// <summary>Asset path of the bond story of kind <paramref name="id"/> ("Stories/Bond/Xiaoyu").</summary>
    public static string BondPath(string id) => BondFolder + id;

    /// <summary>Asset path of tip set n (1 to 6; set 6 is the radar's).</summary>
    public static string TipPath(int n) => $"Tips/Tips{n}";

    /// <summary>The six stories in order, built from the runtime's content; always six, whatever the files hold.</summary>
    public static List<PlotData_SO> LoadStories() => BuildWarm(GameContent.Current.Stories);

    /// <summary>Builds the stories and decodes their pictures in the background.</summary>
    private static List<PlotData_SO> BuildWarm(IReadOnlyList<PlotSource> sources)
    {
        // Read the stories' pictures' headers in the background, in the order they appear; a story's
        // pixels are decoded ahead when it opens (PlotRoot), behind its title card, so a line that shows
        // a new background or portrait finds it ready instead of decoding it on that frame, and the
        // stories not played are not held decoded.
        var warm = new PictureWarmer();
        foreach (var src in sources)
            foreach (var n in src.data)
            {
                if (n.BackGround != null) warm.Add(n.BackGround);
                if (n.role != null) warm.Add(n.role);
            }
        warm.Start();
        var sprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        var list = new List<PlotData_SO>(sources.Count);
        foreach (var src in sources) list.Add(Build(src, sprites, warm));
        return list;
    }

    /// <summary>Pictures found on a background thread (their headers read there; their pixels decoded ahead only in a window); the main thread takes them (waiting if one is half done).</summary>
    private sealed class PictureWarmer
    {
        private readonly Dictionary<string, Lazy<(Texture? texture, string? error)>> _byPath = new(StringComparer.Ordinal);
        private readonly List<Lazy<(Texture?, string?)>> _order = new();
        // The runtime the stories are built for: a picture whose header is read on the warm-up thread
        // (which has no runtime) still reports damaged pixels to its log, whichever thread decodes them.
        private readonly Runtime? _owner = Runtime.Current;

        /// <summary>Adds a picture that is a PNG file in the content folder (others are loaded the usual way).</summary>
        public void Add(string path)
        {
            if (_byPath.ContainsKey(path)) return;
            var file = AssetStore.FindFile(ImagePrefix + path, ".png");
            if (file == null) return;
            string name = path[(path.LastIndexOf('/') + 1)..];
            var lazy = new Lazy<(Texture?, string?)>(() =>
            {
                // The header here; the pixels are decoded ahead once their story opens (in a window; not
                // at all without one until read), let go once on the GPU and made again from the file.
                var tex = Png.DecodeFileLater(file, out var error, name, _owner, ahead: false);
                return (tex, error);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
            _byPath[path] = lazy;
            _order.Add(lazy);
        }

        public void Start()
        {
            if (_order.Count == 0) return;
            var order = _order.ToArray();
            var t = new Thread(() =>
            {
                // Not before the first frame is on the screen: the start has the processor first.
                Png.WaitForDecodingAhead();
                foreach (var l in order) _ = l.Value;
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "story picture warm-up",
            };
            t.Start();
        }

        public bool TryGet(string path, out Sprite? sprite)
        {
            sprite = null;
            if (!_byPath.TryGetValue(path, out var lazy)) return false;
            var (tex, error) = lazy.Value;
            if (tex == null) Log.Error($"剧情图片 \"{ImagePrefix}{path}\" 无法读取：{error}");
            else sprite = Sprite.FromTexture(tex, tex.Name);
            return true;
        }
    }

    /// <summary>The six tip sets in order, built from the runtime's content; always six.</summary>
    public static List<TipData_SO> LoadTips()
    {
        var sources = GameContent.Current.Tips;
        var list = new List<TipData_SO>(sources.Count);
        foreach (var src in sources) list.Add(Build(src));
        return list;
    }

    /// <summary>Story n read and checked, its problems logged (the content's loading pass).</summary>
    public static PlotSource ReadCheckedPlot(int n, Func<string, string?> source) => Checked(issues => ReadPlot(n, issues, source));

    /// <summary>The bond story of kind <paramref name="id"/> read and checked, its problems logged.</summary>
    public static PlotSource ReadCheckedBond(string id, Func<string, string?> source) => Checked(issues => ReadBond(id, issues, source));

    /// <summary>Tip set n read and checked, its problems logged.</summary>
    public static TipSource ReadCheckedTips(int n, Func<string, string?> source)
    {
        var issues = new List<string>();
        var src = ReadTips(n, issues, source);
        CheckNames(src, issues);
        Report(issues, src.damaged);
        return src;
    }

    private static PlotSource Checked(Func<List<string>, PlotSource> read)
    {
        var issues = new List<string>();
        var src = read(issues);
        CheckNames(src, issues);
        Report(issues, src.damaged);
        return src;
    }

    /// <summary>Reads and checks the file of story n; problems go to <paramref name="issues"/>.</summary>
    public static PlotSource ReadPlot(int n, List<string> issues, Func<string, string?>? source = null) => ReadPlotFile(StoryPath(n), issues, source);

    /// <summary>A story file (<paramref name="path"/> without ".json") read and checked; a missing one is an empty story.</summary>
    private static PlotSource ReadPlotFile(string path, List<string> issues, Func<string, string?>? source) =>
        FileText(path, issues, source, "剧情文件", "使用空剧情", out var file) is { } text
            ? StoryFiles.ParsePlot(text, file, issues)
            : new PlotSource { file = file, damaged = true };

    /// <summary>
    /// The text of a story or tip file (<paramref name="path"/> without ".json"); a missing file is
    /// reported as a <paramref name="kind"/> that is read as <paramref name="instead"/>.
    /// </summary>
    private static string? FileText(string path, List<string> issues, Func<string, string?>? source, string kind, string instead, out string file)
    {
        file = path + ".json";
        var text = (source ?? AssetStore.LoadText)(path);
        if (text == null) issues.Add($"{kind} {file}：找不到文件，{instead}");
        return text;
    }

    /// <summary>
    /// The bond stories of <paramref name="ids"/>, in that order; a kind without a readable file gets
    /// an empty story (logged). Their pictures are decoded in the background like the nights'.
    /// </summary>
    public static List<PlotData_SO> LoadBonds(IReadOnlyList<string> ids)
    {
        var content = GameContent.Current;
        var sources = new List<PlotSource>(ids.Count);
        foreach (var id in ids) sources.Add(content.Bond(id));
        return BuildWarm(sources);
    }

    /// <summary>Reads and checks the bond story of kind <paramref name="id"/>: a story file with a title and lines, no line-up.</summary>
    public static PlotSource ReadBond(string id, List<string> issues, Func<string, string?>? source = null)
    {
        var src = ReadPlotFile(BondPath(id), issues, source);
        // A bond story is read from the archive, never before a night: a line-up would mean nothing.
        if (src.students.Count > 0 || src.rareStudents != null || src.dieBgm != null)
            issues.Add($"剧情文件 {src.file}：羁绊剧情不带出场学生和死亡音乐（students、rareStudents、dieBgm），已忽略");
        src.students.Clear();
        src.rareStudents = null;
        src.dieBgm = null;
        return src;
    }

    /// <summary>Reads and checks the file of tip set n.</summary>
    public static TipSource ReadTips(int n, List<string> issues, Func<string, string?>? source = null) =>
        FileText(TipPath(n), issues, source, "提示文件", "使用空提示", out var file) is { } text
            ? StoryFiles.ParseTips(text, file, issues)
            : new TipSource { file = file, damaged = true };

    /// <summary>
    /// Checks that every picture and clip a story names exists (without loading it) and drops the
    /// names that point at nothing. Student ids are checked when the night looks up their templates.
    /// </summary>
    public static void CheckNames(PlotSource src, List<string> issues)
    {
        src.dieBgm = Check(src.dieBgm, MusicPrefix, ClipExists, "dieBgm", "音乐", src.file, issues);
        for (int i = 0; i < src.data.Count; i++)
        {
            var n = src.data[i];
            string at = $"data[{i}]";
            n.BackGround = Check(n.BackGround, ImagePrefix, PictureExists, at + ".BackGround", "图片", src.file, issues);
            n.role = Check(n.role, ImagePrefix, PictureExists, at + ".role", "图片", src.file, issues);
            n.bgm = Check(n.bgm, MusicPrefix, ClipExists, at + ".bgm", "音乐", src.file, issues);
            n.sound = Check(n.sound, EffectPrefix, ClipExists, at + ".sound", "音效", src.file, issues);
        }
    }

    public static void CheckNames(TipSource src, List<string> issues)
    {
        src.image = Check(src.image, ImagePrefix, PictureExists, "image", "图片", src.file, issues, "提示文件");
        for (int i = 0; i < src.list.Count; i++)
        {
            var (text, voice) = src.list[i];
            var v = Check(voice, EffectPrefix, ClipExists, $"list[{i}].value", "语音", src.file, issues, "提示文件");
            src.list[i] = (text, v);
        }
    }

    private static string? Check(string? name, string prefix, Func<string, bool> exists, string field, string what, string file, List<string> issues, string kind = "剧情文件")
    {
        if (name == null) return null;
        if (exists(prefix + name)) return name;
        issues.Add($"{kind} {file}：字段 {field} 的{what} \"{prefix}{name}\" 不存在，已忽略");
        return null;
    }

    /// <summary>A picture exists as a PNG file in the content folder or as a generated asset.</summary>
    public static bool PictureExists(string path) =>
        AssetStore.FindFile(path, ".png") != null || AssetStore.Load<Texture>(path) != null;

    /// <summary>A clip exists in the game's sound bank or as a sound file in the content folder.</summary>
    public static bool ClipExists(string path) =>
        SoundBank.Contains(path) || AssetStore.FindFile(path, ".wav", ".ogg") != null;

    private static void Report(List<string> issues, bool damaged)
    {
        for (int i = 0; i < issues.Count; i++)
        {
            if (damaged && i == 0) Log.Error(issues[i]);
            else Log.Warning(issues[i]);
        }
    }

    /// <summary>Turns a checked story file into the story asset, with its pictures and clips fetched on first use.</summary>
    public static PlotData_SO Build(PlotSource src, Dictionary<string, Sprite?>? spriteCache = null) => Build(src, spriteCache, null);

    private static PlotData_SO Build(PlotSource src, Dictionary<string, Sprite?>? spriteCache, PictureWarmer? warm)
    {
        var sprites = spriteCache ?? new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        var plot = new PlotData_SO { title = src.title, Source = src };
        var ids = new List<string>(src.students);
        var rare = src.rareStudents;
        var title = src.title;
        plot.Bind(
            () => Lineup(ids, title),
            rare == null ? null : () => Template(rare, title),
            src.dieBgm == null ? null : Music(src.dieBgm));
        foreach (var n in src.data)
        {
            var node = new PlotNode
            {
                name = n.name,
                text = n.text,
                anim = n.anim ?? "",
                option = new List<string>(n.option),
                Source = n,
            };
            node.Bind(
                n.BackGround == null ? null : Picture(n.BackGround, sprites, warm),
                n.role == null ? null : Picture(n.role, sprites, warm),
                n.bgm == null ? null : Music(n.bgm),
                n.sound == null ? null : Effect(n.sound));
            plot.data.Add(node);
        }
        return plot;
    }

    /// <summary>Turns a checked tip file into the tip set; voice clips are fetched at once (they are short).</summary>
    public static TipData_SO Build(TipSource src)
    {
        var tips = new TipData_SO { Source = src };
        foreach (var (text, voice) in src.list)
            tips.list.Add(new KVP<string, AudioClip?>(text, voice == null ? null : LoadClip(EffectPrefix + voice)));
        if (src.image != null)
        {
            var path = src.image;
            tips.BindImage(() => AssetStore.Load<Sprite>(ImagePrefix + path));
        }
        return tips;
    }

    private static Func<Sprite?> Picture(string path, Dictionary<string, Sprite?> cache, PictureWarmer? warm) => () =>
    {
        if (!cache.TryGetValue(path, out var s))
        {
            if (warm == null || !warm.TryGet(path, out s))
            {
                s = AssetStore.Load<Sprite>(ImagePrefix + path);
                if (s == null) Log.Warning($"剧情图片 \"{ImagePrefix}{path}\" 无法读取");
            }
            cache[path] = s;
        }
        return s;
    };

    private static Func<AudioClip?> Music(string key) => () => LoadClip(MusicPrefix + key);

    private static Func<AudioClip?> Effect(string key) => () => LoadClip(EffectPrefix + key);

    /// <summary>A clip from the asset store (a loader the audio side registered, or a file), else from the sound bank.</summary>
    public static AudioClip? LoadClip(string path) => AssetStore.Load<AudioClip>(path) ?? SoundBank.Get(path);

    private static List<SceneObject> Lineup(List<string> ids, string title)
    {
        var list = new List<SceneObject>(ids.Count);
        foreach (var id in ids)
        {
            var t = Template(id, title);
            if (t != null) list.Add(t);
        }
        return list;
    }

    private static SceneObject? Template(string id, string title)
    {
        var t = AssetStore.Load<SceneObject>(StudentPrefix + id);
        if (t == null) Log.Warning($"剧情《{title}》的出场学生 \"{id}\" 没有模板（{StudentPrefix}{id}），本夜不会出现");
        return t;
    }
}
