namespace BaseLibrary;

/// <summary>The game's root: the framework root with the game's window state.</summary>
public sealed class GameRoot : GameRootBase<GameRoot>
{
    public enum WindowState
    {
        [CustomLabel("游戏界面")] Game = 0,
        [CustomLabel("过渡状态")] Transition = 1,
        [CustomLabel("选择界面")] Select = 2,
    }

    public enum GameType
    {
        [CustomLabel("恐怖")] Terror = 0,
        [CustomLabel("正常")] Normal = 1,
    }

    [CustomLabel("游戏状态")]
    public WindowState gameState = WindowState.Game;

    private static readonly RuntimeStatic<Vector4> mapSize = new(static () => new Vector4(0f, 0f, 1000f, 1000f));

    /// <summary>The map's extent (x, y, width, height); nothing in the game reads it.</summary>
    public static Vector4 MapSize
    {
        get => mapSize.Value;
        set => mapSize.Value = value;
    }

    /// <summary>The root's window state; <see cref="WindowState.Game"/> when there is no root. Setting it logs a warning.</summary>
    public static WindowState GameState
    {
        get => Instance?.gameState ?? WindowState.Game;
        set
        {
            var root = Instance;
            if (root == null)
            {
                Log.Error("游戏状态无法设置：游戏根节点不存在");
                return;
            }
            root.gameState = value;
            Log.Warning("游戏状态被设置为" + value);
        }
    }
}
