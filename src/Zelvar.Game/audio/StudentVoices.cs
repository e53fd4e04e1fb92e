using Zelvar.Game.Students;

namespace Zelvar.Game.Audio;

/// <summary>The students' voices: for each kind a hum, a mutter or giggle, a gasp, two attack cries, a kill shriek and the three special clips.</summary>
internal static class StudentVoices
{
    public const int Rate = 32000;

    /// <summary>The voice of every kind of the roll book, from the "voice" object of its file.</summary>
    public static List<VoiceProfile> Profiles(StudentRoster roster) => roster.Kinds.Select(Profile).ToList();

    public static VoiceProfile Profile(StudentKind kind) =>
        new(kind.Id, kind.Voice.BaseHz, kind.Voice.FormantScale, kind.Voice.Breath, kind.Voice.Rough, kind.Voice.Doubled, kind.Voice.Steps);

    /// <summary>The two footfalls of a kind's walk, played in turn while it walks beside the office.</summary>
    public static readonly string[] StepClips = { "Step_1", "Step_2" };

    /// <summary>The clips every student has, by the name used in its path.</summary>
    public static readonly string[] ClipNames = { "Move_1", "Move_2", "Flash_1", "Attack_1", "Attack_2", "Kill_1", "steal", "slow", "exciting", StepClips[0], StepClips[1], NearClip };

    /// <summary>What is heard from the doorway when the kind arrives at a door: a breath, a whisper or a giggle.</summary>
    public const string NearClip = "Near";

    /// <summary>The clips that warn of a student near the office (the mix lowers the static under them).</summary>
    public static bool IsWarning(string clip) => clip is "Step_1" or "Step_2" or NearClip or "Attack_1" or "Attack_2" or "Flash_1";

    public static float[] Render(VoiceProfile p, string clip)
    {
        var rng = new SeededRandom(p.Id + "/" + clip);
        float[] b;
        switch (clip)
        {
            case "Step_1":
            case "Step_2":
                return Footfall(p, clip == "Step_2", rng);
            case NearClip:
                return Near(p, rng);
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
        if (clip.StartsWith("Kill", StringComparison.Ordinal)) return Loudness.Level(b, Loudness.KillVoiceRms, Rate);
        if (clip.StartsWith("Attack", StringComparison.Ordinal)) return Loudness.Level(b, Loudness.DoorVoiceRms, Rate);
        return Dsp.Normalize(b, 0.7f);
    }

    /// <summary>
    /// One footfall of the kind's gait on the corridor's tiles, with the corridor's short echo: shoes a
    /// heel and a sole, a shuffle a long scrape, a limp a heavy step (the first) and a dragged one (the
    /// second), bare feet a dull pat, heels a ringing click.
    /// </summary>
    private static float[] Footfall(VoiceProfile p, bool second, SeededRandom rng)
    {
        var b = Dsp.Seconds(Rate, 0.7f);
        float weight = Math.Clamp(1.4f - p.BaseHz / 300f, 0.4f, 1.2f); // lower voices, heavier bodies
        float alt = second ? 0.92f : 1f;
        switch (p.Steps)
        {
            case Gait.Shuffle:
                Instruments.Noise(b, Rate, 0.01f, 0.22f, 0.55f * alt, 500f, 2600f, rng, 0.06f, 0.12f);
                Instruments.Thump(b, Rate, 0.02f, 110f, 60f, 0.1f, 0.35f * weight, 0.02f);
                break;
            case Gait.Limp:
                if (!second)
                {
                    Instruments.Thump(b, Rate, 0.01f, 130f, 48f, 0.16f, 0.95f * weight, 0.016f);
                    Instruments.Noise(b, Rate, 0.01f, 0.05f, 0.45f, 600f, 3800f, rng, 0.001f, 0.02f);
                }
                else
                {
                    Instruments.Noise(b, Rate, 0.01f, 0.34f, 0.5f, 400f, 2200f, rng, 0.12f, 0.1f);
                    Instruments.Thump(b, Rate, 0.3f, 100f, 55f, 0.08f, 0.3f * weight, 0.02f);
                }
                break;
            case Gait.Bare:
                Instruments.Thump(b, Rate, 0.01f, 120f, 65f, 0.09f, 0.6f * weight * alt, 0.012f);
                Instruments.Noise(b, Rate, 0.012f, 0.04f, 0.18f, 300f, 1400f, rng, 0.002f, 0.02f);
                break;
            case Gait.Heels:
                Instruments.Noise(b, Rate, 0.01f, 0.02f, 0.8f * alt, 2500f, 7500f, rng, 0.0005f, 0.01f);
                Instruments.Tone(b, Rate, 0.01f, 2300f + (second ? 140f : 0f), 0.06f, 0.12f, 0.002f);
                Instruments.Thump(b, Rate, 0.012f, 150f, 80f, 0.05f, 0.3f, 0.01f);
                break;
            default: // shoes
                Instruments.Thump(b, Rate, 0.01f, 140f, 55f, 0.1f, 0.75f * weight * alt, 0.012f);
                Instruments.Noise(b, Rate, 0.01f, 0.04f, 0.5f * alt, 800f, 4500f, rng, 0.001f, 0.012f);
                Instruments.Noise(b, Rate, 0.045f, 0.05f, 0.22f, 2000f, 7000f, rng, 0.002f, 0.015f);
                break;
        }
        Dsp.AddEcho(b, Rate, 0.07f, 0.3f, 0.3f);
        Dsp.AddReverb(b, Rate, 0.2f, 0.55f, 0.4f);
        Dsp.RemoveDc(b, Rate);
        Dsp.FadeEdges(b, Rate, 0.001f, 0.15f);
        return Dsp.Normalize(b, Loudness.PeakFor(b, Loudness.StepRms));
    }

    /// <summary>
    /// The kind at the doorway, close: a breathy voice whispers, a doubled one giggles under its breath,
    /// any other breathes in and out slowly, held in.
    /// </summary>
    private static float[] Near(VoiceProfile p, SeededRandom rng)
    {
        var b = Dsp.Seconds(Rate, 2.2f);
        if (p.Breath >= 0.4f)
        {
            // A whisper: unvoiced syllables, falling.
            float[] vowels = { 0.05f, 0.32f, 0.62f, 0.9f };
            for (int k = 0; k < vowels.Length; k++)
                VoiceSynth.Utter(b, Rate, vowels[k], 0.2f, p with { Breath = 1f }, k % 2 == 0 ? Vowel.I : Vowel.E, Vowel.A, 1.1f - k * 0.05f, 1f - k * 0.05f, 0.9f, rng, 0f, 0f, 0.03f, 0.08f);
        }
        else if (p.Doubled || p.BaseHz >= 240f)
        {
            // A giggle held in behind the hand.
            for (int k = 0; k < 6; k++)
                VoiceSynth.Utter(b, Rate, 0.1f + k * 0.13f, 0.07f, p with { Breath = p.Breath + 0.4f }, Vowel.E, Vowel.A, 1.4f - k * 0.05f, 1.3f - k * 0.05f, 0.7f - k * 0.06f, rng, 0.4f, 0f, 0.01f, 0.04f);
        }
        else
        {
            // Two slow breaths, in and out, through the gap under the door.
            var bp = new Biquad();
            bp.Set(Rate, 900f + p.BaseHz * 2f, 1.2f, 2);
            for (int i = 0; i < b.Length; i++)
            {
                float t = i / (float)Rate;
                float cycle = t % 1.05f;
                float env = cycle < 0.45f ? MathF.Sin(MathF.PI * cycle / 0.45f) : cycle < 0.95f ? 0.8f * MathF.Sin(MathF.PI * (cycle - 0.45f) / 0.5f) : 0f;
                b[i] += bp.Process(rng.Bipolar()) * env * env * 0.8f;
            }
        }
        Dsp.AddReverb(b, Rate, 0.12f, 0.4f, 0.5f);
        Dsp.RemoveDc(b, Rate);
        Dsp.FadeEdges(b, Rate, 0.01f, 0.2f);
        return Dsp.Normalize(b, Loudness.PeakFor(b, Loudness.NearRms));
    }
}
