namespace Zelvar.Game.Windows;

/// <summary>Holds the cut overlay that plays when the tablet is being opened.</summary>
public sealed class CutToRoot : Behaviour
{
    public Animator? animator;

    /// <summary>The cut with reduced flashing: one soft rise and fall of the static instead of its bursts.</summary>
    public const string SoftState = "cutto_soft";

    public void Play() => animator?.Play(Zelvar.Game.Persistence.GameSettings.Current.ReducedFlashing && animator.HasState(SoftState) ? SoftState : "cutto", -1, 0f);
}
