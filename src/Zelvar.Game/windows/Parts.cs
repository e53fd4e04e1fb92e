namespace Zelvar.Game.Windows;

/// <summary>Shows or hides a window part that a small test scene may leave unbound.</summary>
internal static class Parts
{
    public static void Show(SceneObject? o, bool state) => o?.SetActive(state);

    public static void Show(Component? c, bool state) => c?.SceneObject.SetActive(state);
}
