namespace Zelvar.Engine.UI;

/// <summary>
/// Characters that texts will need. Drawing hosts build their font atlas from the characters of the
/// texts they have drawn; texts that appear later (story lines typed out letter by letter) can be
/// announced here ahead of time so the atlas is built once, before they show.
/// </summary>
public static class UiGlyphs
{
    private sealed class State
    {
        public readonly HashSet<int> Requested = new();
        public int Version;
    }

    private static readonly RuntimeStatic<State> Store = new(() => new State());

    /// <summary>Grows whenever new characters are announced.</summary>
    public static int Version => Store.Value.Version;

    public static void Require(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var st = Store.Value;
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp >= 32 && st.Requested.Add(cp)) added = true;
        }
        if (added) st.Version++;
    }

    /// <summary>Copies every announced character into <paramref name="into"/>.</summary>
    public static void CopyTo(ICollection<int> into)
    {
        foreach (var cp in Store.Value.Requested) into.Add(cp);
    }
}
