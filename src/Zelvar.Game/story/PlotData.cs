namespace Zelvar.Game.Story;

/// <summary>
/// A resource named in a content file, fetched the first time it is asked for (a picture is decoded,
/// a music clip rendered, only when a line really shows it). Setting it replaces the value.
/// </summary>
internal sealed class LazyAsset<T> where T : class
{
    private readonly Func<T?>? _fetch;
    private T? _value;
    private bool _done;

    public LazyAsset(Func<T?>? fetch)
    {
        _fetch = fetch;
        _done = fetch == null;
    }

    /// <summary>True once fetched or set.</summary>
    public bool IsMade => _done;

    public T? Value
    {
        get
        {
            if (!_done)
            {
                _done = true;
                _value = _fetch!();
            }
            return _value;
        }
        set
        {
            _value = value;
            _done = true;
        }
    }
}

/// <summary>One dialogue line of a story.</summary>
[Serializable]
public class PlotNode
{
    /// <summary>Speaker name shown above the text.</summary>
    public string name = "";

    /// <summary>The line, typed out.</summary>
    public string text = "";

    private LazyAsset<Sprite> _backGround = new(null);
    private LazyAsset<Sprite> _role = new(null);
    private LazyAsset<AudioClip> _bgm = new(null);
    private LazyAsset<AudioClip> _sound = new(null);

    /// <summary>Background to show from this line on; none keeps the current one.</summary>
    public Sprite? BackGround { get => _backGround.Value; set => _backGround.Value = value; }

    /// <summary>"invisible" hides the portrait for this line; other values have no effect.</summary>
    public string anim = "";

    /// <summary>Speaker portrait; none leaves the portrait unchanged.</summary>
    public Sprite? role { get => _role.Value; set => _role.Value = value; }

    /// <summary>Answer options; the first two are offered as A and B.</summary>
    public List<string> option = new();

    /// <summary>Music to cross-fade to from this line on; none keeps the music.</summary>
    public AudioClip? bgm { get => _bgm.Value; set => _bgm.Value = value; }

    /// <summary>Effect to play once when the line is shown.</summary>
    public AudioClip? sound { get => _sound.Value; set => _sound.Value = value; }

    public PlotNode() { }

    /// <summary>A line with a text and a speaker; the third argument is not kept.</summary>
    public PlotNode(string text, string name, string subordinate)
    {
        this.text = text;
        this.name = name;
        option = new List<string>();
    }

    /// <summary>The line as written in its file (resource names), when it came from one.</summary>
    public PlotNodeSource? Source { get; internal set; }

    internal void Bind(Func<Sprite?>? backGround, Func<Sprite?>? role, Func<AudioClip?>? bgm, Func<AudioClip?>? sound)
    {
        _backGround = new LazyAsset<Sprite>(backGround);
        _role = new LazyAsset<Sprite>(role);
        _bgm = new LazyAsset<AudioClip>(bgm);
        _sound = new LazyAsset<AudioClip>(sound);
    }
}

/// <summary>
/// One story: its title, the night's line-up, the music a student plays in its deadline state and
/// the dialogue lines. The line-up's templates are looked up the first time the list is read (at the
/// night's start, when every student template is registered); the custom night's window then edits
/// the list of the sixth story directly.
/// </summary>
[Serializable]
public class PlotData_SO
{
    /// <summary>Story title, shown on the title card.</summary>
    public string title = "";

    private Func<List<SceneObject>>? _lineup;
    private List<SceneObject>? _students;
    private LazyAsset<SceneObject> _rareStudents = new(null);
    private LazyAsset<AudioClip> _dieBgm = new(null);

    /// <summary>The night's students (templates), in placement order.</summary>
    public List<SceneObject> students
    {
        get
        {
            if (_students == null)
            {
                _students = _lineup?.Invoke() ?? new List<SceneObject>();
                _lineup = null;
            }
            return _students;
        }
        set
        {
            _students = value ?? new List<SceneObject>();
            _lineup = null;
        }
    }

    /// <summary>A rare replacement for the first student (one night in ten), or none.</summary>
    public SceneObject? rareStudents { get => _rareStudents.Value; set => _rareStudents.Value = value; }

    /// <summary>The clip a student plays in its deadline state; its length is the deadline's wait.</summary>
    public AudioClip? dieBgm { get => _dieBgm.Value; set => _dieBgm.Value = value; }

    /// <summary>The lines in order.</summary>
    public List<PlotNode> data = new();

    /// <summary>The story as written in its file (resource names, line-up ids), when it came from one.</summary>
    public PlotSource? Source { get; internal set; }

    /// <summary>The pictures its lines show (backgrounds and portraits), each once, in the order they first appear.</summary>
    public List<Texture> Pictures()
    {
        var list = new List<Texture>();
        foreach (var n in data)
        {
            if (n.BackGround?.Texture is { } bg && !list.Contains(bg)) list.Add(bg);
            if (n.role?.Texture is { } r && !list.Contains(r)) list.Add(r);
        }
        return list;
    }

    /// <summary>
    /// The kinds the night after this story can bring (its line-up and its rare student): the
    /// templates' kinds once the line-up has been read or set (the custom night edits it), else the ids
    /// its file names. Reading this builds nothing.
    /// </summary>
    public List<string> KindIds()
    {
        var ids = new List<string>();
        void Add(string? id)
        {
            if (!string.IsNullOrEmpty(id) && !ids.Contains(id)) ids.Add(id);
        }
        if (_students != null)
            foreach (var t in _students) Add(t?.GetComponent<Zelvar.Game.Students.UnitController>()?.attribute?.kindId);
        else if (Source != null)
            foreach (var id in Source.students) Add(id);
        if (_rareStudents.IsMade) Add(_rareStudents.Value?.GetComponent<Zelvar.Game.Students.UnitController>()?.attribute?.kindId);
        else Add(Source?.rareStudents);
        return ids;
    }

    /// <summary>The sounds its lines play, as resource paths ("Audio/Effect/Radio"), when it came from a file.</summary>
    public IEnumerable<string> SoundPaths()
    {
        if (Source == null) yield break;
        foreach (var n in Source.data)
            if (n.sound != null) yield return StoryContent.EffectPrefix + n.sound;
    }

    internal void Bind(Func<List<SceneObject>>? lineup, Func<SceneObject?>? rare, Func<AudioClip?>? dieBgm)
    {
        _lineup = lineup;
        _students = null;
        _rareStudents = new LazyAsset<SceneObject>(rare);
        _dieBgm = new LazyAsset<AudioClip>(dieBgm);
    }
}
