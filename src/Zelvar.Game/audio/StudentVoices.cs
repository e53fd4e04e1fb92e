using Zelvar.Game.Students;

namespace Zelvar.Game.Audio;

/// <summary>The students' voices: for each kind a hum, a mutter or giggle, a gasp, two attack cries, a kill shriek and the three special clips.</summary>
internal static class StudentVoices
{
    public const int Rate = 32000;

    /// <summary>The voice of every kind of the roll book, from the "voice" object of its file.</summary>
    public static List<VoiceProfile> Profiles(StudentRoster roster) => roster.Kinds.Select(Profile).ToList();

    public static VoiceProfile Profile(StudentKind kind) =>
        new(kind.Id, kind.Voice.BaseHz, kind.Voice.FormantScale, kind.Voice.Breath, kind.Voice.Rough, kind.Voice.Doubled);

    /// <summary>The clips every student has, by the name used in its path.</summary>
    public static readonly string[] ClipNames = { "Move_1", "Move_2", "Flash_1", "Attack_1", "Attack_2", "Kill_1", "steal", "slow", "exciting" };

    public static float[] Render(VoiceProfile p, string clip)
    {
        var rng = new SeededRandom(p.Id + "/" + clip);
        float[] b;
        switch (clip)
        {
            case "Move_1": // a hummed, wandering tune
                b = Dsp.Seconds(Rate, 1.6f);
                float[] tune = { 1f, 1.12f, 1.0f, 0.89f, 0.84f };
                for (int k = 0; k < tune.Length; k++)
                {
                    float next = k + 1 < tune.Length ? tune[k + 1] : tune[k] * 0.95f;
                    VoiceSynth.Utter(b, Rate, 0.05f + k * 0.28f, 0.26f, p, Vowel.M, Vowel.U, tune[k], next, 0.5f, rng, 1f, 0.01f, 0.03f, 0.06f);
                }
                break;
            case "Move_2": // a soft giggle that trails off
                b = Dsp.Seconds(Rate, 1.2f);
                for (int k = 0; k < 5; k++)
                    VoiceSynth.Utter(b, Rate, 0.05f + k * 0.15f, 0.08f, p, Vowel.E, Vowel.A, 1.35f - k * 0.06f, 1.2f - k * 0.06f, 0.6f - k * 0.07f, rng, 0.8f, 0f, 0.01f, 0.05f);
                break;
            case "Flash_1": // a sharp gasp
                b = Dsp.Seconds(Rate, 0.7f);
                VoiceSynth.Utter(b, Rate, 0.02f, 0.3f, p, Vowel.O, Vowel.A, 1.2f, 1.5f, 0.8f, rng, 0.15f, 0f, 0.2f, 0.04f);
                VoiceSynth.Utter(b, Rate, 0.34f, 0.18f, p, Vowel.A, Vowel.E, 1.6f, 1.3f, 0.7f, rng, 0.9f, 0f, 0.01f, 0.12f);
                break;
            case "Attack_1": // an angry shout at the door
                b = Dsp.Seconds(Rate, 0.9f);
                VoiceSynth.Utter(b, Rate, 0.01f, 0.55f, p with { Rough = p.Rough + 0.4f }, Vowel.A, Vowel.O, 1.25f, 0.9f, 1f, rng, 1f, 0.02f, 0.02f, 0.2f);
                Dsp.Drive(b, 2.5f);
                break;
            case "Attack_2": // a long growl
                b = Dsp.Seconds(Rate, 1.3f);
                VoiceSynth.Utter(b, Rate, 0.02f, 1.05f, p with { Rough = p.Rough + 0.7f, Breath = p.Breath + 0.15f }, Vowel.O, Vowel.U, 0.7f, 0.62f, 1f, rng, 1f, 0.05f, 0.1f, 0.15f);
                Dsp.Drive(b, 3f);
                break;
            case "Kill_1": // the shriek of the kill
                b = Dsp.Seconds(Rate, 1.5f);
                VoiceSynth.Utter(b, Rate, 0f, 1.2f, p with { Rough = p.Rough + 0.3f }, Vowel.A, Vowel.I, 2.2f, 3.0f, 1f, rng, 1f, 0.05f, 0.01f, 0.25f);
                VoiceSynth.Utter(b, Rate, 0.02f, 1.15f, p with { BaseHz = p.BaseHz * 1.5f }, Vowel.E, Vowel.A, 2.0f, 2.6f, 0.6f, rng, 1f, 0.07f, 0.01f, 0.25f);
                Dsp.Drive(b, 3.5f);
                break;
            case "steal": // a snicker over the crackle of a pulled wire
                b = Dsp.Seconds(Rate, 1.3f);
                for (int k = 0; k < 4; k++)
                    VoiceSynth.Utter(b, Rate, 0.3f + k * 0.13f, 0.07f, p, Vowel.I, Vowel.E, 1.3f, 1.2f, 0.5f, rng, 0.5f, 0f, 0.01f, 0.04f);
                double ph = 0;
                for (int i = 0; i < (int)(0.35f * Rate); i++)
                {
                    float t = i / (float)Rate;
                    ph += (120f + 60f * MathF.Sin(Dsp.TwoPi * 7f * t)) / Rate;
                    b[i] += (Dsp.Saw((float)ph) * 0.3f + rng.Bipolar() * 0.25f) * Dsp.Ad(t, 0.003f, 0.12f) * (rng.Next() < 0.7f ? 1f : 0.2f);
                }
                break;
            case "slow": // a long, sinking yawn
                b = Dsp.Seconds(Rate, 1.9f);
                VoiceSynth.Utter(b, Rate, 0.05f, 1.5f, p with { Breath = p.Breath + 0.2f }, Vowel.A, Vowel.O, 1.3f, 0.75f, 0.75f, rng, 0.8f, 0f, 0.3f, 0.3f);
                break;
            default: // "exciting": a thrilled rising whoop and a laugh
                b = Dsp.Seconds(Rate, 1.5f);
                VoiceSynth.Utter(b, Rate, 0.02f, 0.5f, p, Vowel.U, Vowel.O, 1.0f, 1.8f, 0.9f, rng, 1f, 0.02f, 0.03f, 0.05f);
                for (int k = 0; k < 4; k++)
                    VoiceSynth.Utter(b, Rate, 0.65f + k * 0.14f, 0.08f, p, Vowel.A, Vowel.A, 1.6f - k * 0.08f, 1.45f - k * 0.08f, 0.7f, rng, 0.9f, 0f, 0.01f, 0.04f);
                break;
        }
        Dsp.RemoveDc(b, Rate);
        Dsp.FadeEdges(b, Rate, 0.002f, 0.05f);
        return Dsp.Normalize(b, clip.StartsWith("Kill", StringComparison.Ordinal) || clip.StartsWith("Attack", StringComparison.Ordinal) ? 0.9f : 0.7f);
    }
}
