namespace Zelvar.Game.Night;

/// <summary>
/// Keeps the ears (the listener and the sound pool on this object) where the player's head is: on the
/// office camera's place and facing, also while a security camera is shown and the office camera's
/// object is switched off.
/// </summary>
public sealed class ListenerFollow : Behaviour
{
    public Transform? target;

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (target == null || target.IsDestroyed) return;
        Transform.Position = target.Position;
        Transform.Rotation = target.Rotation;
    }
}
