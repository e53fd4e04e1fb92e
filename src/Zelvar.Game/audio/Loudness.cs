namespace Zelvar.Game.Audio;

/// <summary>
/// Levels by loudness rather than by peak: a clip's loudness is the highest RMS over any 400 ms of it
/// (in dB below full scale), so a short click and a long growl that sound as loud measure alike.
/// Each kind of sound has a target; the clip is scaled to meet it, never past a peak of 0.98.
/// </summary>
internal static class Loudness
{
    public const float WindowSeconds = 0.4f;

    /// <summary>One footfall, before the corridor's distance takes its share.</summary>
    public const float StepRms = -18f;
    /// <summary>A breath, whisper or giggle at a doorway.</summary>
    public const float NearRms = -18f;
    /// <summary>A voice at a door (the attack cries).</summary>
    public const float DoorVoiceRms = -12f;
    /// <summary>A blow on a shutter.</summary>
    public const float DoorBlowRms = -9f;
    /// <summary>The kill's shriek, under the scare (which is driven to full scale): the limiter holds the two together.</summary>
    public const float KillVoiceRms = -7f;

    public const float MaxPeak = 0.98f;

    /// <summary>The loudness of <paramref name="buf"/> (mono) at <paramref name="rate"/>, in dB below full scale; -120 for silence.</summary>
    public static float Of(float[] buf, int rate)
    {
        int w = Math.Max(1, (int)(WindowSeconds * rate));
        double sum = 0, best = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            sum += buf[i] * (double)buf[i];
            if (i >= w) sum -= buf[i - w] * (double)buf[i - w];
            if (i >= w - 1 || i == buf.Length - 1)
            {
                double ms = sum / Math.Min(w, i + 1);
                if (ms > best) best = ms;
            }
        }
        return best <= 1e-12 ? -120f : (float)(10 * Math.Log10(best));
    }

    /// <summary>The peak to normalise <paramref name="buf"/> to so that its loudness is <paramref name="targetDb"/> (at most <see cref="MaxPeak"/>).</summary>
    public static float PeakFor(float[] buf, float targetDb, int rate = StudentVoices.Rate)
    {
        float peak = Dsp.Peak(buf);
        float now = Of(buf, rate);
        if (peak <= 0f || now <= -119f) return MaxPeak;
        return Math.Min(MaxPeak, peak * MathF.Pow(10f, (targetDb - now) / 20f));
    }

    /// <summary>Scales <paramref name="buf"/> in place to <paramref name="targetDb"/> and returns it.</summary>
    public static float[] Level(float[] buf, float targetDb, int rate) => Dsp.Normalize(buf, PeakFor(buf, targetDb, rate));
}
