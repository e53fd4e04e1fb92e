namespace Zelvar.Game.Tests.Foundation;

/// <summary>A test world with the game's root in it: the timers and the moves tick from there.</summary>
internal static class RootWorld
{
    public static TestWorld Make(float frameTime = 0.1f)
    {
        var w = new TestWorld(frameTime);
        TestWorld.Spawn<GameRoot>("GameRoot");
        return w;
    }
}
