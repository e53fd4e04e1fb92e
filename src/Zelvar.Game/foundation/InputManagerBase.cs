namespace BaseLibrary;

/// <summary>
/// Maps named actions (T) to a main and a spare key, each binding working in one window state (W).
/// A game derives from it and reports its current window state; queries are static.
/// </summary>
public abstract class InputManagerBase<T, W> : Singleton<InputManagerBase<T, W>>
    where T : struct, Enum
    where W : IComparable
{
    /// <summary>One binding: the window state it works in, its main key and its spare key (<see cref="Key.None"/>: no spare).</summary>
    [Serializable]
    public sealed class InputItem
    {
        public W Window = default!;
        public Key MainValue;
        public Key SpareValue;

        public InputItem() { }

        public InputItem(W window, Key mainValue, Key spareValue = Key.None)
        {
            Window = window;
            MainValue = mainValue;
            SpareValue = spareValue;
        }
    }

    private static readonly RuntimeStatic<Dictionary<T, InputItem>> inputDicStatic = new(static () => new Dictionary<T, InputItem>());

    /// <summary>Every binding of this action and window-state type, filled when the manager starts.</summary>
    protected static Dictionary<T, InputItem> inputDic => inputDicStatic.Value;

    /// <summary>The designer's table of bindings, in the order entered.</summary>
    protected List<KVP<T, InputItem>> inputList = new();

    /// <summary>The game's current window state.</summary>
    protected abstract W NowWindowState();

    protected override void Start()
    {
        var dic = inputDic;
        for (int i = 0; i < inputList.Count; i++)
        {
            var pair = inputList[i];
            if (!dic.TryAdd(pair.key, pair.value))
            {
                Log.Error($"按键绑定重复：{pair.key} 在第 {i + 1} 项再次出现，其后的绑定未加入");
                return;
            }
        }
    }

    /// <summary>The action's key is held.</summary>
    public static bool Get(T key) => Query(key, 0);

    /// <summary>The action's key went down this frame.</summary>
    public static bool GetDown(T key) => Query(key, 1);

    /// <summary>The action's key went up this frame.</summary>
    public static bool GetUp(T key) => Query(key, 2);

    /// <summary>3 when released this frame, else 1 when pressed this frame, else 2 when held, else 0.</summary>
    public static int GetState(T key)
    {
        if (GetUp(key)) return 3;
        if (GetDown(key)) return 1;
        if (Get(key)) return 2;
        return 0;
    }

    private static bool Query(T action, int kind)
    {
        if (!inputDic.TryGetValue(action, out var item)) return false;
        var manager = Instance;
        if (manager == null) return false;
        if (Comparer<W>.Default.Compare(manager.NowWindowState(), item.Window) != 0) return false;
        if (KeyQuery(item.MainValue, kind)) return true;
        return item.SpareValue != Key.None && KeyQuery(item.SpareValue, kind);
    }

    private static bool KeyQuery(Key key, int kind) => kind switch
    {
        0 => GameInput.GetKey(key),
        1 => GameInput.GetKeyDown(key),
        _ => GameInput.GetKeyUp(key),
    };
}
