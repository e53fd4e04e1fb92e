using Zelvar.Engine;

namespace Zelvar.Game.Persistence;

/// <summary>Where the archive's volumes go: the exposed float parameters of the audio manager's mixer.</summary>
internal static class ArchiveMixer
{
    /// <summary>Sets one exposed mixer parameter; false when there is no mixer or no such parameter.</summary>
    internal static readonly RuntimeStatic<Func<string, float, bool>?> Setter = new(static () => null);

    public static void SetFloat(string name, float value)
    {
        var set = Setter.Value;
        if (set == null || !set(name, value)) Log.Warning("混音器参数" + name + "无法设置");
    }
}
