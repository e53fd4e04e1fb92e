namespace Zelvar.Game.Story;

/// <summary>One tip set: the lines in order (text, optional voice clip) and a picture for the set.</summary>
[Serializable]
public class TipData_SO
{
    /// <summary>The lines: <c>key</c> is the text, <c>value</c> an optional voice clip.</summary>
    public List<KVP<string, AudioClip?>> list = new();

    private LazyAsset<Sprite> _image = new(null);

    /// <summary>A picture for the set (the tips window does not show it).</summary>
    public Sprite? image { get => _image.Value; set => _image.Value = value; }

    /// <summary>The set as written in its file, when it came from one.</summary>
    public TipSource? Source { get; internal set; }

    internal void BindImage(Func<Sprite?>? image) => _image = new LazyAsset<Sprite>(image);
}
