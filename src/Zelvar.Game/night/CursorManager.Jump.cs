using Zelvar.Game.Students;
using Zelvar.Game.Persistence;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>The jump-scare that ends a lost night, and the swipe code that unlocks the radar.</summary>
public partial class CursorManager
{
    public const float ScareSeconds = 3f;
    public const float BondButtonSeconds = 5f;

    /// <summary>The look's yaw the moment the scare struck.</summary>
    public float ScareFromYaw { get; private set; } = OfficeCameraPose.Yaw;

    /// <summary>The student made the kill: the office plays its scare, then offers the bond story, then the title.</summary>
    public void JumpKill(UnitController attacker)
    {
        // The view whips onto the attacker from where the player was looking (see ScareFraming); read
        // before the scare's first pose is put on the view.
        ScareFromYaw = Transform.EulerAngles.Y;
        var anim = SceneObject.GetComponent<Animator>();
        if (anim != null)
        {
            anim.Enabled = true;
            anim.Play("GG", 0, 0f);
        }
        NightWindow?.CloseMonito();
        AudioManaqer.Stop();
        attacker.PlayAudio(StudentAudioState.KILL, 1f, 0.98f);
        jumpStudent = attacker;
        Log.Info($"caught by {attacker.attribute?.kindId ?? attacker.SceneObject.Name} at {NightWindow?.hour ?? 0} o'clock");
        // The first scare by a pupil unlocks that pupil's bond story, which the button below promises.
        if (attacker.attribute != null) BondProgress.Current.Unlock(attacker.attribute.kindId);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, OfficeCameraPose.Yaw, e.Z);
        attacker.anim?.Play("JumpKill");
        var play = NightWindow;
        if (play?.monitoring != null) play.monitoring.SceneObject.SetActive(false);
        // The night is over: its clock, power and tablet bar leave the screen to the scare.
        play?.hud?.SetActive(false);
        inJumpWait = false;
        Invoke(nameof(JumpKillEnd), ScareSeconds);
    }

    public void JumpKillEnd()
    {
        var anim = SceneObject.GetComponent<Animator>();
        if (anim != null) anim.Enabled = false;
        var button = NightWindow?.pally_plot;
        if (button != null)
        {
            button.SetActive(true);
            if (button.ChildCount > 0)
            {
                var text = button.GetChild(0).GetComponent<UiText>();
                // The name the player reads, not the rules' name.
                var who = jumpStudent?.attribute;
                string id = who?.kindId ?? "", rulesName = who?.name ?? "";
                if (text != null) Zelvar.Game.Texts.Lang.Bind(text, () => Zelvar.Game.Texts.Lang.Format("night.bondButton", Zelvar.Game.Texts.Lang.Named("student." + id, rulesName)));
            }
        }
        Invoke(nameof(JumpKillReturn), BondButtonSeconds);
    }

    public void JumpKillReturn()
    {
        var play = NightWindow;
        if (play != null && play.SceneObject.ActiveSelf) WndManager.Instance!.Tofront();
    }

    /// <summary>
    /// Judges one swipe (release minus press, screen pixels, y up) against the code up, up, down,
    /// down, left, right, left, right. A wrong swipe restarts the count and is tried once more as a
    /// first step.
    /// </summary>
    public void CheatingJudgment(Vector2 vector, bool recursion)
    {
        var play = NightWindow;
        if (play == null || play.radar) return;
        float len = vector.Length();
        var v = len > 0.00001f ? vector / len : Vector2.Zero;
        var nearest = Vector2.Zero;
        float best = 2f;
        for (int i = 0; i < direction.Length; i++)
        {
            float d = Vector2.Distance(direction[i], v);
            if (d < best)
            {
                nearest = direction[i];
                best = d;
            }
        }
        if ((nearest - cheat[cheatNum]).LengthSquared() < 1e-10f)
        {
            cheatNum++;
            if (cheatNum == cheat.Length)
            {
                cheatNum = 0;
                play.OpenRadar();
            }
            return;
        }
        cheatNum = 0;
        if (recursion) CheatingJudgment(vector, false);
    }
}
