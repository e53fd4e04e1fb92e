namespace Zelvar.Game.Audio;

/// <summary>A second-order filter (the usual cookbook forms), run in place over a buffer or sample by sample.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float rate, float freq, float q = 0.7071f) => Make(rate, freq, q, 0);
    public static Biquad HighPass(float rate, float freq, float q = 0.7071f) => Make(rate, freq, q, 1);
    public static Biquad BandPass(float rate, float freq, float q = 1f) => Make(rate, freq, q, 2);

    private static Biquad Make(float rate, float freq, float q, int kind)
    {
        var f = new Biquad();
        f.Set(rate, freq, q, kind);
        return f;
    }

    /// <summary>Retunes the filter, keeping its state (for sweeps).</summary>
    public void Set(float rate, float freq, float q, int kind)
    {
        freq = Math.Clamp(freq, 10f, rate * 0.45f);
        float w = 2f * MathF.PI * freq / rate;
        float cw = MathF.Cos(w), sw = MathF.Sin(w);
        float alpha = sw / (2f * Math.Max(0.05f, q));
        float a0 = 1f + alpha;
        float b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1 - cw) / 2; b1 = 1 - cw; b2 = (1 - cw) / 2; break;
            case 1: b0 = (1 + cw) / 2; b1 = -(1 + cw); b2 = (1 + cw) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2 * cw / a0; _a2 = (1 - alpha) / a0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Run(float[] buf, int start = 0, int count = -1)
    {
        int end = count < 0 ? buf.Length : Math.Min(buf.Length, start + count);
        for (int i = start; i < end; i++) buf[i] = Process(buf[i]);
    }
}

/// <summary>A one-pole smoother / low-pass.</summary>
internal struct OnePole
{
    private float _a, _y;

    public OnePole(float rate, float freq) { _a = 1f - MathF.Exp(-2f * MathF.PI * freq / rate); _y = 0; }

    public float Process(float x) => _y += _a * (x - _y);
}

/// <summary>A small mono room: four feedback combs into two all-passes, damped.</summary>
internal sealed class Reverb
{
    private readonly float[][] _comb;
    private readonly int[] _combPos;
    private readonly float[] _combStore;
    private readonly float[][] _ap;
    private readonly int[] _apPos;
    private readonly float _feedback, _damp;

    public Reverb(int rate, float size = 0.8f, float damp = 0.3f)
    {
        int[] combMs = { 30, 34, 39, 43 };
        int[] apMs = { 5, 2 };
        _comb = new float[combMs.Length][];
        for (int i = 0; i < combMs.Length; i++) _comb[i] = new float[Math.Max(1, combMs[i] * rate / 1000 * (int)(1 + size))];
        _combPos = new int[combMs.Length];
        _combStore = new float[combMs.Length];
        _ap = new float[apMs.Length][];
        for (int i = 0; i < apMs.Length; i++) _ap[i] = new float[Math.Max(1, apMs[i] * rate / 1000)];
        _apPos = new int[apMs.Length];
        _feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        _damp = damp;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public float Process(float x)
    {
        float sum = 0;
        for (int i = 0; i < _comb.Length; i++)
        {
            var line = _comb[i];
            float y = line[_combPos[i]];
            _combStore[i] = y * (1 - _damp) + _combStore[i] * _damp;
            line[_combPos[i]] = x + _combStore[i] * _feedback;
            if (++_combPos[i] >= line.Length) _combPos[i] = 0;
            sum += y;
        }
        float o = sum * 0.25f;
        for (int i = 0; i < _ap.Length; i++)
        {
            var line = _ap[i];
            float b = line[_apPos[i]];
            line[_apPos[i]] = o + b * 0.5f;
            o = b - o * 0.5f;
            if (++_apPos[i] >= line.Length) _apPos[i] = 0;
        }
        return o;
    }
}

/// <summary>Buffer helpers for the generators: envelopes, mixing, shaping, loops and levels.</summary>
internal static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float[] Seconds(int rate, float seconds) => new float[Math.Max(1, (int)(rate * seconds))];

    /// <summary>Attack-decay envelope: linear rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float Ad(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack-sustain-release over a note of <paramref name="length"/> seconds.</summary>
    public static float Asr(float t, float attack, float length, float release)
    {
        if (t < 0 || t > length + release) return 0;
        float a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        if (t > length) a *= 1f - (t - length) / release;
        return a;
    }

    /// <summary>A band-limited-ish saw: a naive ramp smoothed by a one-sample average (good enough under a filter).</summary>
    public static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

    public static void AddInto(float[] dest, float[] src, int offset, float gain = 1f)
    {
        int start = Math.Max(0, offset);
        for (int i = start; i < dest.Length; i++)
        {
            int j = i - offset;
            if (j >= src.Length) break;
            dest[i] += src[j] * gain;
        }
    }

    public static void Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static float Peak(float[] buf)
    {
        float p = 0;
        foreach (var v in buf) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak)
    {
        float p = Peak(buf);
        if (p > 1e-9f) Scale(buf, peak / p);
        return buf;
    }

    public static void Drive(float[] buf, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
    }

    public static void FadeEdges(float[] buf, int rate, float fadeIn, float fadeOut)
    {
        int a = (int)(fadeIn * rate), b = (int)(fadeOut * rate);
        for (int i = 0; i < a && i < buf.Length; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b && i < buf.Length; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Removes any DC offset (a gentle high-pass at 20 Hz).</summary>
    public static void RemoveDc(float[] buf, int rate)
    {
        var hp = Biquad.HighPass(rate, 20f);
        hp.Run(buf);
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="length"/> samples from a longer render of a piece whose
    /// notes start from silence: the tail past the loop point (releases, reverb) is folded back onto the
    /// start, exactly as it would overlap the next pass.
    /// </summary>
    public static float[] FoldLoop(float[] render, int length)
    {
        var loop = new float[length];
        Array.Copy(render, loop, Math.Min(length, render.Length));
        for (int i = length; i < render.Length; i++) loop[(i - length) % length] += render[i];
        return loop;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="length"/> samples from a render of at least
    /// length + <paramref name="crossfade"/> samples of a steady texture (noise, hum): the start is
    /// cross-faded (equal power) with what followed the loop point, so the end runs on into the start.
    /// </summary>
    public static float[] CrossfadeLoop(float[] render, int length, int crossfade)
    {
        crossfade = Math.Min(crossfade, Math.Min(length, render.Length - length));
        var loop = new float[length];
        Array.Copy(render, loop, length);
        for (int i = 0; i < crossfade; i++)
        {
            float k = i / (float)crossfade;
            loop[i] = render[i] * MathF.Sqrt(k) + render[length + i] * MathF.Sqrt(1 - k);
        }
        return loop;
    }

    /// <summary>
    /// A loop of <paramref name="length"/> samples from a render of the piece played twice and on: the
    /// loop is the second pass, which already starts with the first pass's ringing tails, as a looping
    /// playback hears it; its last samples run on into what followed the second pass, cross-faded (equal
    /// power, <paramref name="crossfade"/> samples) into its start, so the seam neither jumps nor dips.
    /// Needs a render of at least 2 × length + crossfade samples.
    /// </summary>
    public static float[] SecondPassLoop(float[] render, int length, int crossfade)
    {
        if (render.Length < 2 * length + crossfade) throw new ArgumentException("the render is shorter than two passes and the seam", nameof(render));
        var loop = new float[length];
        Array.Copy(render, length, loop, 0, length);
        for (int i = 0; i < crossfade; i++)
        {
            float k = (i + 0.5f) / crossfade;
            loop[i] = render[length + i] * MathF.Sqrt(k) + render[2 * length + i] * MathF.Sqrt(1 - k);
        }
        return loop;
    }

    /// <summary>Runs a reverb over the buffer and mixes it in at <paramref name="wet"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void AddReverb(float[] buf, int rate, float wet, float size = 0.8f, float damp = 0.3f)
    {
        var r = new Reverb(rate, size, damp);
        for (int i = 0; i < buf.Length; i++) buf[i] += r.Process(buf[i]) * wet;
    }

    /// <summary>A feedback echo.</summary>
    public static void AddEcho(float[] buf, int rate, float seconds, float feedback, float wet)
    {
        int d = Math.Max(1, (int)(seconds * rate));
        var line = new float[d];
        int p = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float y = line[p];
            line[p] = buf[i] + y * feedback;
            buf[i] += y * wet;
            if (++p >= d) p = 0;
        }
    }
}
