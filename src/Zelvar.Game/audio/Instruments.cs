/*
 * Synthesises notes and noises by adding samples into a buffer the caller owns, so sounds overlap
 * and mix. Each method turns its start time into a sample offset, renders its own run of samples
 * and stops at the end of the buffer. Samples that fall before index zero are computed but not
 * written, so a sound with a negative start enters partway through. The sums are not clipped here;
 * levels are the caller's concern. Methods that take a SeededRandom advance it, so the order of
 * those calls shapes the result.
 */
namespace Zelvar.Game.Audio;

/// <summary>Note renderers: each adds one sound into a buffer at a start time (seconds).</summary>
internal static class Instruments
{
    /// <summary>A music-box tine: FM bell with a fast-falling brightness and a long ring.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Bell(float[] buf, int rate, float start, float note, float vel, float decay = 1.6f, float cents = 0f, float brightness = 1f)
    {
        // 1200 cents make an octave, so cents = 1200 doubles the frequency and small values only
        // detune it.
        float f = Dsp.MidiToHz(note) * MathF.Pow(2f, cents / 1200f);
        int s0 = (int)(start * rate);
        // Five decay constants bring the ring down to about 0.7 percent; the default decay of 1.6
        // gives 8.05 seconds.
        int n = (int)((decay * 5f + 0.05f) * rate);
        double pc = 0, pm = 0, p2 = 0;
        // Phases count cycles, not radians, and these are the steps per sample: the carrier, a
        // modulator at 3.5 times its frequency and a plain partial an octave up.
        double dc = f / rate, dm = f * 3.5 / rate, d2 = f * 2.0 / rate;
        // High notes get a gentler strike so the FM sidebands stay below half the sample rate.
        float tame = Math.Min(1f, rate * 0.2f / (f * 3.5f * 3f));
        // Once the strike has faded the tine is two plain sines: run them as rotating phasors.
        bool ringing = false;
        // The tail is multiplied once per sample instead of calling Exp. It stays at 1 during the
        // 2 ms attack, so the decay takes over from the ramp without a jump.
        float envTail = 1f, envStep = MathF.Exp(-1f / (decay * rate));
        float secondTail = 1f, secondStep = MathF.Exp(-1f / (0.4f * rate));
        double cr = 0, ci = 0, cdr = 0, cdi = 0, hr = 0, hi = 0, hdr = 0, hdi = 0;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            float env = t < 0.002f ? t / 0.002f : envTail;
            if (t >= 0.002f) envTail *= envStep;
            float v;
            if (!ringing)
            {
                float idx = brightness * 2.2f * MathF.Exp(-t / 0.12f) * tame;
                float mod = MathF.Sin((float)(pm * Dsp.TwoPi)) * idx;
                v = MathF.Sin((float)(pc * Dsp.TwoPi) + mod) + 0.25f * MathF.Sin((float)(p2 * Dsp.TwoPi)) * MathF.Exp(-t / 0.4f);
                pc += dc; pm += dm; p2 += d2;
                // Dropping a whole cycle leaves the sine unchanged and keeps the later cast to
                // float precise on long notes.
                if (pc > 1) pc -= 1;
                if (pm > 1) pm -= 1;
                if (p2 > 1) p2 -= 1;
                // Below this index the modulation is negligible, so the cheaper branch can take
                // over. With brightness 1 and tame 1 that happens after about 1.2 seconds, since
                // 0.12 * ln(22000) is about 1.2.
                if (idx < 1e-4f && t > 0.01f)
                {
                    ringing = true;
                    secondTail = MathF.Exp(-t / 0.4f);
                    // The phases have already moved on to the next sample, so phasors seeded from
                    // them continue both waves without a click. Seeding before the advance above
                    // would repeat a sample.
                    cr = Math.Cos(pc * Math.Tau); ci = Math.Sin(pc * Math.Tau);
                    cdr = Math.Cos(dc * Math.Tau); cdi = Math.Sin(dc * Math.Tau);
                    hr = Math.Cos(p2 * Math.Tau); hi = Math.Sin(p2 * Math.Tau);
                    hdr = Math.Cos(d2 * Math.Tau); hdi = Math.Sin(d2 * Math.Tau);
                }
            }
            else
            {
                v = (float)ci + 0.25f * (float)hi * secondTail;
                secondTail *= secondStep;
                // Each phasor turns by a complex multiplication whose imaginary part is the sine.
                // The new real part waits in nr because the imaginary part still needs the old
                // one.
                double nr = cr * cdr - ci * cdi; ci = ci * cdr + cr * cdi; cr = nr;
                nr = hr * hdr - hi * hdi; hi = hi * hdr + hr * hdi; hr = nr;
            }
            if (k >= 0) buf[k] += v * env * vel;
        }
    }

    /// <summary>A soft piano-like pluck: a few decaying harmonics and a hammer tap.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(float[] buf, int rate, float start, float note, float vel, float length)
    {
        const int H = 5;
        float f = Dsp.MidiToHz(note);
        int s0 = (int)(start * rate);
        // The extra 0.8 seconds hold the release, whose time constant is 0.15 seconds, so about
        // 0.5 percent of the level is left at the cut.
        float total = length + 0.8f;
        int n = (int)(total * rate);
        ReadOnlySpan<float> amps = stackalloc float[H] { 1f, 0.45f, 0.22f, 0.12f, 0.06f };
        // Higher notes die sooner: note 48 gets 2.5 seconds, note 84 gets 1.42, and the limits
        // apply above about note 111 and below about note 31.
        float decayBase = Math.Clamp(2.5f - (note - 48) * 0.03f, 0.6f, 3f);
        // Each harmonic is a rotating phasor with its own exponential decay: no sine or exp per sample.
        Span<double> re = stackalloc double[H], im = stackalloc double[H], rr = stackalloc double[H], ri = stackalloc double[H];
        Span<float> amp = stackalloc float[H], damp = stackalloc float[H];
        int used = 0;
        for (int h = 0; h < H; h++)
        {
            // Upper harmonics are stretched slightly sharp, as on a stiff string: the fifth lies
            // at about 5.03 times the fundamental instead of 5.
            float fh = f * (h + 1) * (1f + 0.0004f * h * h);
            // Frequencies rise with h, so the first one too close to half the sample rate ends the
            // list. The render loop reads just the first used entries; if there are none, the note
            // is silent.
            if (fh > rate * 0.45f) break;
            re[h] = 1; im[h] = 0;
            rr[h] = Math.Cos(Math.Tau * fh / rate); ri[h] = Math.Sin(Math.Tau * fh / rate);
            amp[h] = amps[h];
            // The fifth harmonic fades 4.6 times as fast as the fundamental, so the tone darkens
            // as it rings.
            damp[h] = MathF.Exp(-(1f + h * 0.9f) / (decayBase * rate));
            used++;
        }
        float rel = 1f, relStep = MathF.Exp(-1f / (0.15f * rate));
        int relStart = (int)(length * rate);
        // At least one sample, so the division in the attack ramp can't be by zero at a low rate.
        int attack = Math.Max(1, (int)(0.004f * rate));
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float v = 0;
            for (int h = 0; h < used; h++)
            {
                v += amp[h] * (float)im[h];
                double nr = re[h] * rr[h] - im[h] * ri[h];
                im[h] = im[h] * rr[h] + re[h] * ri[h];
                re[h] = nr;
                amp[h] *= damp[h];
            }
            // From relStart on, the release multiplies on top of the harmonics' own decays, so a
            // note already faded just fades faster.
            if (i >= relStart) rel *= relStep;
            float att = i < attack ? i / (float)attack : 1f;
            if (k >= 0) buf[k] += v * att * rel * vel * 0.5f;
        }
    }

    /// <summary>A warm pad chord: three detuned saws per note under a low-pass, slow in and out.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Pad(float[] buf, int rate, float start, float length, ReadOnlySpan<float> notes, float vel, float cutoff = 900f, float attack = 1.2f, float release = 1.5f)
    {
        int s0 = (int)(start * rate);
        int n = (int)((length + release) * rate);
        // All voices are summed here first so that one pair of filters serves the whole chord.
        var tmp = new float[n];
        foreach (var note in notes)
        {
            float f = Dsp.MidiToHz(note);
            for (int d = -1; d <= 1; d++)
            {
                // Starting phases of 0, 0.31 and 0.62 keep the three saws from lining up into one
                // loud edge at the start.
                double ph = (d + 1) * 0.31;
                // The saws sit at -8, 0 and +8 cents; 8 cents is a factor of about 1.0046, enough
                // for a slow beating.
                double step = f * MathF.Pow(2f, d * 8f / 1200f) / rate;
                for (int i = 0; i < n; i++)
                {
                    tmp[i] += Dsp.Saw((float)ph);
                    ph += step;
                    if (ph > 1) ph -= 1;
                }
            }
        }
        // Two low-passes in series, at 900 and 1170 Hz by default, cut the highs more steeply than
        // one.
        var lp = Biquad.LowPass(rate, cutoff, 0.8f);
        var lp2 = Biquad.LowPass(rate, cutoff * 1.3f, 0.6f);
        // Divides by the number of saws so that larger chords don't get louder; Max keeps an empty
        // chord from dividing by zero.
        float norm = vel / (3f * Math.Max(1, notes.Length));
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            // The filters carry state, so they must see every sample in order, including those
            // before the buffer starts.
            float v = lp2.Process(lp.Process(tmp[i]));
            if (k >= 0) buf[k] += v * Dsp.Asr(t, attack, length, release) * norm;
        }
    }

    /// <summary>A bowed-string cluster: many slightly detuned saws with vibrato, swelling in.</summary>
    public static void Strings(float[] buf, int rate, float start, float length, ReadOnlySpan<float> notes, float vel, float attack, SeededRandom rng, float cutoff = 2200f)
    {
        int s0 = (int)(start * rate);
        // The 0.8 second tail matches the release passed to Dsp.Asr below; change both together.
        int n = (int)((length + 0.8f) * rate);
        var tmp = new float[n];
        foreach (var note in notes)
        {
            float f = Dsp.MidiToHz(note);
            for (int v = 0; v < 3; v++)
            {
                // Each voice draws phase, detune, vibrato rate and vibrato phase in this order.
                // Reordering or adding draws changes the sound for a given seed and whatever uses
                // rng afterwards.
                double ph = rng.Next();
                float det = rng.Range(-12f, 12f);
                float vibRate = rng.Range(4.5f, 6f), vibPh = rng.Next() * Dsp.TwoPi;
                float baseStep = f * MathF.Pow(2f, det / 1200f) / rate;
                // Vibrato from a slowly rotating phasor.
                double vr = Math.Cos(vibPh), vi = Math.Sin(vibPh);
                double wr = Math.Cos(Math.Tau * vibRate / rate), wi = Math.Sin(Math.Tau * vibRate / rate);
                for (int i = 0; i < n; i++)
                {
                    tmp[i] += Dsp.Saw((float)ph);
                    // Vibrato swings the pitch by 0.4 percent, about 7 cents either way: 440 Hz
                    // moves by 1.76 Hz.
                    ph += baseStep * (1f + 0.004f * (float)vi);
                    if (ph > 1) ph -= 1;
                    double nr = vr * wr - vi * wi; vi = vi * wr + vr * wi; vr = nr;
                }
            }
        }
        var lp = Biquad.LowPass(rate, cutoff, 0.7f);
        var hp = Biquad.HighPass(rate, 120f);
        float norm = vel / (3f * Math.Max(1, notes.Length));
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            float env = Dsp.Asr(t, attack, length, 0.8f);
            float v = hp.Process(lp.Process(tmp[i]));
            if (k >= 0) buf[k] += v * env * norm;
        }
    }

    /// <summary>A low sine thump whose pitch drops: heartbeats, booms, kicks.</summary>
    public static void Thump(float[] buf, int rate, float start, float fromHz, float toHz, float length, float vel, float drop = 0.04f)
    {
        int s0 = (int)(start * rate);
        int n = (int)(length * rate);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            // The gap to toHz shrinks to 37 percent in each drop time: from 120 to 40 Hz, the
            // pitch at 0.04 seconds is about 69 Hz.
            float f = toHz + (fromHz - toHz) * MathF.Exp(-t / drop);
            // The phase is accumulated because the frequency changes; taking the sine of f * t
            // would bend the pitch wrongly.
            ph += f / rate;
            // A 2 ms fade-in avoids a click, and the decay scales with length, reaching about 4
            // percent at the end.
            float env = Math.Min(1f, t / 0.002f) * MathF.Exp(-t / (length * 0.3f));
            if (k >= 0) buf[k] += MathF.Sin((float)(ph * Dsp.TwoPi)) * env * vel;
        }
    }

    /// <summary>A struck metal sheet or bar: inharmonic partials with their own decays.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Metal(float[] buf, int rate, float start, float baseHz, float vel, float decay, SeededRandom rng)
    {
        // The array is new on each call, so the detuning written into it below doesn't build up
        // between strikes.
        float[] ratios = { 1f, 1.41f, 1.93f, 2.56f, 3.17f, 4.09f, 5.3f };
        int s0 = (int)(start * rate);
        int n = (int)(decay * 5f * rate);
        Span<float> ph = stackalloc float[ratios.Length];
        Span<float> amp = stackalloc float[ratios.Length];
        Span<float> dec = stackalloc float[ratios.Length];
        for (int p = 0; p < ratios.Length; p++)
        {
            // The draws for each partial happen before rendering, so rng advances equally however
            // much of the sound fits in the buffer.
            ratios[p] *= 1f + rng.Range(-0.02f, 0.02f);
            ph[p] = rng.Next();
            amp[p] = 1f / (1f + p * 0.6f);
            // Higher partials die sooner: the seventh has a decay of decay / 3.1, leaving the low
            // ones to ring on.
            dec[p] = decay / (1f + p * 0.35f);
        }
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            float v = 0;
            for (int p = 0; p < ratios.Length; p++)
            {
                float f = baseHz * ratios[p];
                // Partials above 45 percent of the sample rate are left out, because near and past
                // half the rate they would alias.
                if (f > rate * 0.45f) continue;
                v += amp[p] * MathF.Exp(-t / dec[p]) * MathF.Sin(Dsp.TwoPi * (f * t + ph[p]));
            }
            // The partials start at random phases, so the sum rarely begins at zero; the 1 ms ramp
            // hides that step.
            if (k >= 0) buf[k] += v * vel * 0.4f * Math.Min(1f, t / 0.001f);
        }
    }

    /// <summary>A burst of band-limited noise with an attack-decay envelope.</summary>
    public static void Noise(float[] buf, int rate, float start, float length, float vel, float lowHz, float highHz, SeededRandom rng, float attack = 0.001f, float decay = 0.05f)
    {
        int s0 = (int)(start * rate);
        int n = (int)(length * rate);
        var hp = Biquad.HighPass(rate, lowHz);
        var lp = Biquad.LowPass(rate, highHz);
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            // rng is called once per rendered sample, so a burst cut short by the end of the
            // buffer leaves it at a different point for later sounds.
            float v = lp.Process(hp.Process(rng.Bipolar()));
            if (k >= 0) buf[k] += v * Dsp.Ad(t, attack, decay) * vel;
        }
    }

    /// <summary>A plain sine tone with a short fade in and out (beeps).</summary>
    public static void Tone(float[] buf, int rate, float start, float hz, float length, float vel, float edge = 0.004f)
    {
        int s0 = (int)(start * rate);
        int n = (int)(length * rate);
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            // The nearer end of the tone sets the level, giving equal fades in and out. A tone
            // shorter than two edges never reaches full level: 6 ms with a 4 ms edge peaks at
            // 0.75.
            float env = Math.Min(1f, Math.Min(t, length - t) / edge);
            if (k >= 0) buf[k] += MathF.Sin(Dsp.TwoPi * hz * t) * env * vel;
        }
    }
}
