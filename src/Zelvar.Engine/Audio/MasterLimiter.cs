namespace Zelvar.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for the master: the mix leaves it delayed by the look-ahead and never
/// above the ceiling. For each frame the gain it needs (ceiling ÷ peak, 1 below the ceiling) is
/// taken as the least over the look-ahead window, allowed to rise again only slowly (the release),
/// and smoothed by a moving average as long as the window. Every frame's gain is then at most what
/// that frame needs: gain falls in a straight ramp that ends as the loud frame leaves, with no
/// overshoot, and a signal that stays below the ceiling passes untouched, so quiet music never pumps.
/// </summary>
public sealed class MasterLimiter
{
    private readonly float _lookAheadSeconds;
    private readonly float _releaseSeconds;

    private int _rate;
    private int _n;
    private float[] _delay = Array.Empty<float>();   // interleaved stereo, n frames
    private float[] _box = Array.Empty<float>();     // released gains of the last n frames
    private float[] _qGain = Array.Empty<float>();   // the window's minimum, as a monotonic queue
    private long[] _qIndex = Array.Empty<long>();
    private int _qHead, _qCount;
    private double _boxSum;
    private float _released = 1f;
    private float _releaseCoef;
    private long _index;
    private float _least = 1f;

    /// <param name="ceilingDb">The highest level the output reaches, in dB below full scale.</param>
    /// <param name="lookAheadSeconds">How far ahead loud frames are seen (and how much the output is delayed).</param>
    /// <param name="releaseSeconds">The time constant with which the gain comes back after a peak.</param>
    public MasterLimiter(float ceilingDb = -1f, float lookAheadSeconds = 0.0015f, float releaseSeconds = 0.25f)
    {
        Ceiling = Math.Clamp(MathF.Pow(10f, ceilingDb / 20f), 0.01f, 1f);
        _lookAheadSeconds = Math.Clamp(lookAheadSeconds, 0.0001f, 0.02f);
        _releaseSeconds = Math.Clamp(releaseSeconds, 0.005f, 5f);
    }

    /// <summary>The highest absolute sample value the limiter lets out (linear).</summary>
    public float Ceiling { get; }

    /// <summary>The output's delay in frames at the rate last processed.</summary>
    public int LatencyFrames => Math.Max(0, _n - 1);

    /// <summary>The least gain applied since the last <see cref="ResetLeast"/> (1 when it never acted).</summary>
    public float LeastGain => _least;

    public void ResetLeast() => _least = 1f;

    private void Prepare(int rate)
    {
        _rate = rate;
        _n = Math.Max(1, (int)MathF.Round(_lookAheadSeconds * rate));
        _delay = new float[_n * 2];
        _box = new float[_n];
        Array.Fill(_box, 1f);
        _boxSum = _n;
        _qGain = new float[_n + 1];
        _qIndex = new long[_n + 1];
        _qHead = _qCount = 0;
        _released = 1f;
        _releaseCoef = 1f - MathF.Exp(-1f / (rate * _releaseSeconds));
        _index = 0;
    }

    /// <summary>Limits interleaved stereo <paramref name="stereo"/> in place (the output is the input delayed by <see cref="LatencyFrames"/>).</summary>
    public void Process(Span<float> stereo, int sampleRate)
    {
        if (sampleRate != _rate) Prepare(sampleRate);
        int frames = stereo.Length / 2;
        int n = _n, cap = n + 1;
        float ceiling = Ceiling;
        for (int f = 0; f < frames; f++)
        {
            float l = stereo[f * 2], r = stereo[f * 2 + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > ceiling ? ceiling / peak : 1f;

            // The least need over the last n frames.
            long i = _index;
            while (_qCount > 0 && _qGain[(_qHead + _qCount - 1) % cap] >= need) _qCount--;
            _qGain[(_qHead + _qCount) % cap] = need;
            _qIndex[(_qHead + _qCount) % cap] = i;
            _qCount++;
            while (_qIndex[_qHead] <= i - n) { _qHead = (_qHead + 1) % cap; _qCount--; }
            float least = _qGain[_qHead];

            // Falls at once, comes back slowly; never above the window's least.
            _released = least < _released ? least : _released + (least - _released) * _releaseCoef;

            int slot = (int)(i % n);
            _boxSum += _released - _box[slot];
            _box[slot] = _released;
            float gain = (float)(_boxSum / n);
            if (gain > 1f) gain = 1f;
            if (gain < _least) _least = gain;

            _delay[slot * 2] = l;
            _delay[slot * 2 + 1] = r;
            int outSlot = (int)((i + 1) % n);
            stereo[f * 2] = _delay[outSlot * 2] * gain;
            stereo[f * 2 + 1] = _delay[outSlot * 2 + 1] * gain;
            _index = i + 1;
            // Now and then the running sum is made again from the window, so rounding cannot build up.
            if ((_index & 0xFFFF) == 0)
            {
                double s = 0;
                for (int k = 0; k < n; k++) s += _box[k];
                _boxSum = s;
            }
        }
    }
}
