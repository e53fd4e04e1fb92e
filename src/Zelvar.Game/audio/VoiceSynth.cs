namespace Zelvar.Game.Audio;

/// <summary>How one student sounds: pitch, vocal-tract size (formant scale), breathiness, roughness.</summary>
internal readonly record struct VoiceProfile(string Id, float BaseHz, float FormantScale, float Breath, float Rough, bool Doubled = false, Zelvar.Game.Students.Gait Steps = Zelvar.Game.Students.Gait.Shoes);

/// <summary>Vowel formants (Hz) of an adult voice; scaled per profile.</summary>
internal readonly record struct Vowel(float F1, float F2, float F3)
{
    public static readonly Vowel A = new(800, 1200, 2800);
    public static readonly Vowel E = new(450, 1900, 2600);
    public static readonly Vowel I = new(320, 2300, 3000);
    public static readonly Vowel O = new(500, 850, 2600);
    public static readonly Vowel U = new(330, 750, 2400);
    public static readonly Vowel M = new(280, 1000, 2300); // closed-mouth hum

    public Vowel Lerp(Vowel b, float t) => new(F1 + (b.F1 - F1) * t, F2 + (b.F2 - F2) * t, F3 + (b.F3 - F3) * t);
}

/// <summary>
/// A small formant voice: a glottal buzz (a softened saw with jitter) and breath noise through three
/// band-pass resonators whose centres glide between vowels.
/// </summary>
internal static class VoiceSynth
{
    /// <summary>
    /// One utterance from <paramref name="start"/> for <paramref name="length"/> seconds. Pitch goes from
    /// <paramref name="pitchFrom"/> to <paramref name="pitchTo"/> (multiples of the base), the vowel from
    /// <paramref name="from"/> to <paramref name="to"/>; <paramref name="voiced"/> 0 is a whisper.
    /// </summary>
    public static void Utter(float[] buf, int rate, float start, float length, VoiceProfile p, Vowel from, Vowel to,
        float pitchFrom, float pitchTo, float vel, SeededRandom rng, float voiced = 1f, float vibrato = 0f, float attack = 0.04f, float release = 0.08f)
    {
        int s0 = (int)(start * rate);
        int n = (int)((length + release) * rate);
        var f1 = new Biquad(); var f2 = new Biquad(); var f3 = new Biquad();
        var src = new OnePole(rate, 2500f);
        var jitter = new OnePole(rate, 12f);
        double ph = 0, ph2 = 0.37;
        float breath = Math.Clamp(p.Breath + (1f - voiced), 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            float u = Math.Min(1f, t / Math.Max(0.001f, length));
            if ((i & 31) == 0)
            {
                var v = from.Lerp(to, u);
                f1.Set(rate, v.F1 * p.FormantScale, 6f, 2);
                f2.Set(rate, v.F2 * p.FormantScale, 9f, 2);
                f3.Set(rate, v.F3 * p.FormantScale, 12f, 2);
            }
            float pitch = p.BaseHz * (pitchFrom + (pitchTo - pitchFrom) * u);
            pitch *= 1f + jitter.Process(rng.Bipolar()) * 0.15f + vibrato * MathF.Sin(Dsp.TwoPi * 6.2f * t);
            ph += pitch / rate;
            if (ph > 1) ph -= 1;
            float buzz = src.Process(Dsp.Saw((float)ph));
            if (p.Doubled)
            {
                ph2 += pitch * 1.06f / rate;
                if (ph2 > 1) ph2 -= 1;
                buzz = 0.6f * buzz + 0.6f * Dsp.Saw((float)ph2) * 0.5f;
            }
            if (p.Rough > 0)
            {
                // A sub-harmonic flutter makes the voice growl.
                buzz *= 1f - p.Rough * 0.5f * (1f + MathF.Sin((float)(ph * MathF.PI)));
            }
            float excite = buzz * voiced * (1f - breath * 0.6f) + rng.Bipolar() * breath * 0.35f;
            float y = f1.Process(excite) * 1.0f + f2.Process(excite) * 0.7f + f3.Process(excite) * 0.35f;
            float env = Dsp.Asr(t, attack, length, release);
            if (k >= 0) buf[k] += y * env * vel;
        }
    }
}
