namespace Zelvar.Game.Bridge;

/// <summary>Requests to load another scene. The game has one scene, so a request is logged and remembered.</summary>
public static class SceneRequests
{
    private static readonly RuntimeStatic<List<string>> Requests = new(() => new List<string>());

    public static IReadOnlyList<string> Requested => Requests.Value;

    public static void Load(string name)
    {
        Requests.Value.Add(name);
        Log.Warning($"scene '{name}' requested; this game runs in its one scene");
    }

    public static void Load(int buildIndex) => Load(buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
