namespace BaseLibrary;

/// <summary>A key and its value, for keyed lists in data assets and tables.</summary>
[Serializable]
public class KVP<keyT, valueT>
{
    public keyT key = default!;
    public valueT value = default!;

    public KVP() { }

    public KVP(keyT key, valueT value)
    {
        this.key = key;
        this.value = value;
    }
}
