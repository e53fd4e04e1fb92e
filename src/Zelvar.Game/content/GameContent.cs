using Zelvar.Game.Map;
using Zelvar.Game.Story;
using Zelvar.Game.Students;
using Zelvar.Game.Texts;

namespace Zelvar.Game.Content;

/// <summary>
/// The game's content as one object, read from one content folder: the school's map, the roll book
/// with every kind complete (name, look, voice, the file its rules are built from, its bond story),
/// the six stories, the six tip sets, the languages' tables and the default save. Each file is read and checked once, its problems logged
/// once with the file and the field; the scene's builders, the sound bank, the tools and the stages
/// take what they need from here and open no content file themselves.
///
/// <para>The loading pass is the list of sections below, in this order (a later one may use an
/// earlier one: the bond stories follow the roll book, the stories' clip names are checked against
/// the sound bank, which knows the kinds' voices). A section is read the first time it is asked for,
/// so the title does not wait for the stories; <see cref="LoadAll"/> runs the whole pass at once. A new
/// table (a language's texts) is one more section here.</para>
///
/// <para>One per runtime, from its <see cref="RuntimeOptions.ContentRoot"/> (<see cref="Current"/>);
/// outside a runtime, the default content folder's, once per process.</para>
/// </summary>
public sealed class GameContent
{
    private static readonly RuntimeStatic<GameContent?> PerRuntime = new(static () => null);
    private static GameContent? _detached;

    private readonly Func<string, string?> _source;
    private readonly Lazy<(SchoolMap? Map, string? Error)> _mapRead;
    private readonly Lazy<SchoolMap?> _map;
    private readonly Lazy<StudentRoster> _roster;
    private readonly Lazy<IReadOnlyList<PlotSource>> _stories;
    private readonly Lazy<IReadOnlyList<TipSource>> _tips;
    private readonly Lazy<LangTables> _languages;
    private readonly Lazy<string?> _defaultArchive;
    private readonly Dictionary<string, PlotSource> _bonds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StudentKind?> _offRoster = new(StringComparer.Ordinal);

    /// <summary>The content of the folder <paramref name="root"/>; nothing is read until a section is asked for.</summary>
    public GameContent(string root)
    {
        Root = root;
        _source = Files(root);
        // Pure and safe on any thread, so the scene can have it read ahead off the main thread.
        _mapRead = new Lazy<(SchoolMap?, string?)>(() => SchoolMap.Read(Root), LazyThreadSafetyMode.ExecutionAndPublication);
        _map = new Lazy<SchoolMap?>(() => SchoolMap.Report(_mapRead.Value));
        _roster = new Lazy<StudentRoster>(() => StudentKinds.Load(_source));
        _stories = new Lazy<IReadOnlyList<PlotSource>>(() =>
        {
            var list = new List<PlotSource>(StoryContent.StoryCount);
            for (int n = 1; n <= StoryContent.StoryCount; n++) list.Add(StoryContent.ReadCheckedPlot(n, _source));
            return list;
        });
        _tips = new Lazy<IReadOnlyList<TipSource>>(() =>
        {
            var list = new List<TipSource>(StoryContent.TipSetCount);
            for (int n = 1; n <= StoryContent.TipSetCount; n++) list.Add(StoryContent.ReadCheckedTips(n, _source));
            return list;
        });
        _languages = new Lazy<LangTables>(() =>
        {
            var issues = new List<string>();
            var tables = LangTables.Load(Root, issues);
            foreach (var i in issues) Log.Warning(i);
            return tables;
        });
        _defaultArchive = new Lazy<string?>(() => _source(Zelvar.Game.Persistence.ArchivesDataBase_SO.DefaultAssetPath));
    }

    /// <summary>The content of the current runtime's content folder (outside a runtime, the default folder's).</summary>
    public static GameContent Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return LazyInitializer.EnsureInitialized(ref _detached, static () => new GameContent(RuntimeOptions.DefaultContentRoot()));
            return PerRuntime.Value ??= new GameContent(rt.Options.ContentRoot);
        }
    }

    /// <summary>The content folder every section is read from.</summary>
    public string Root { get; }

    // 1. The school's map ("Map/School.json"); none (with an error line) when it is unusable.
    public SchoolMap? Map => _map.Value;

    /// <summary>Reads the map file now without logging (safe off the main thread); <see cref="Map"/> logs its problem later.</summary>
    public void ReadMapAhead() => _ = _mapRead.Value;

    // 2. The roll book ("Students/Roster.json") and the kinds' files ("Students/<id>.json").
    public StudentRoster Roster => _roster.Value;

    // 3. The six stories ("Stories/Story<n>.json"), checked against the pictures and the sound bank.
    public IReadOnlyList<PlotSource> Stories => _stories.Value;

    // 4. The six tip sets ("Tips/Tips<n>.json").
    public IReadOnlyList<TipSource> Tips => _tips.Value;

    // 5. The bond story of each kind ("Stories/Bond/<id>.json"), read when its kind's card asks for it.
    public PlotSource Bond(string id)
    {
        if (!_bonds.TryGetValue(id, out var src)) _bonds[id] = src = StoryContent.ReadCheckedBond(id, _source);
        return src;
    }

    // 6. The languages' tables ("Lang/<code>/*.json"), the player-visible texts by key.
    public LangTables Languages => _languages.Value;

    // 7. The packaged default save ("GameData/Archive_Default.json") as text: each use parses its own copy.
    public string? DefaultArchiveText => _defaultArchive.Value;

    /// <summary>
    /// A kind by id: the roll book's, or (a kind not on it, as tests and tools ask for) its own file,
    /// read once; none (with an error line) when the id is no plain name or there is no usable file.
    /// </summary>
    public StudentKind? Kind(string id)
    {
        if (Roster.Find(id) is { } k) return k;
        if (!_offRoster.TryGetValue(id, out var kind)) _offRoster[id] = kind = StudentKinds.Load(_source, id);
        return kind;
    }

    /// <summary>The whole pass at once, in section order (a tool's check of a content folder, the tests).</summary>
    public GameContent LoadAll()
    {
        _ = Map;
        _ = Roster;
        _ = Stories;
        _ = Tips;
        foreach (var id in Roster.Ids) Bond(id);
        _ = Languages;
        _ = DefaultArchiveText;
        return this;
    }

    /// <summary>
    /// The one reader of the content's text files: the text of a file below <paramref name="root"/> by
    /// resource path without extension ("Students/Roster" is "Students/Roster.json"); none when it is
    /// missing or unreadable (logged).
    /// </summary>
    public static Func<string, string?> Files(string root) => path =>
    {
        var file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
        try
        {
            if (!File.Exists(file)) return null;
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"asset {path} could not be read: {e.Message}");
            return null;
        }
    };
}
