namespace Zelvar.Desktop;

/// <summary>
/// The automatic render scale: counts the frames of each second of wall time and steps the 3D view's
/// scale down when fewer than 60 were drawn, and back up after a run of full seconds. A step up that
/// costs the frame rate is taken back and tried again only after twice as long, so the scale settles
/// on the largest step that holds 60 frames a second instead of swinging. It changes at most once a second.
/// </summary>
public sealed class AutoRenderScale
{
    /// <summary>The scales tried, smallest first.</summary>
    public static readonly float[] Steps = [0.5f, 0.6f, 0.75f, 0.85f, 1f];

    /// <summary>Below this many frames in a second the scale steps down.</summary>
    public const double LowFps = 56;

    /// <summary>At least this many frames in a second count as holding the rate.</summary>
    public const double HeldFps = 59;

    private const double FirstRaiseAfter = 3, MaxRaiseAfter = 32;

    private int _step = Steps.Length - 1;
    private double _windowStart = double.NaN;
    private int _windowFrames;
    private int _goodSeconds;
    private bool _justRaised;
    private readonly double[] _raiseAfter = new double[Steps.Length];

    public AutoRenderScale()
    {
        for (int i = 0; i < _raiseAfter.Length; i++) _raiseAfter[i] = FirstRaiseAfter;
    }

    public float Scale => Steps[_step];

    /// <summary>How often the scale changed so far.</summary>
    public int Changes { get; private set; }

    /// <summary>Counts one drawn frame at <paramref name="nowSeconds"/> of wall time and returns the scale for the next.</summary>
    public float Frame(double nowSeconds)
    {
        if (double.IsNaN(_windowStart)) _windowStart = nowSeconds;
        _windowFrames++;
        double span = nowSeconds - _windowStart;
        if (span < 1.0) return Scale;

        double fps = _windowFrames / span;
        _windowStart = nowSeconds;
        _windowFrames = 0;
        // A second far longer than one means the game was stalled (loading, a dragged window): no verdict.
        if (span > 2.0) return Scale;

        if (fps < LowFps)
        {
            _goodSeconds = 0;
            if (_justRaised && _step > 0)
                _raiseAfter[_step - 1] = Math.Min(MaxRaiseAfter, _raiseAfter[_step - 1] * 2);
            _justRaised = false;
            if (_step > 0)
            {
                _step--;
                Changes++;
            }
            return Scale;
        }
        _justRaised = false;
        if (fps >= HeldFps) _goodSeconds++;
        else _goodSeconds = 0;
        if (_step < Steps.Length - 1 && _goodSeconds >= _raiseAfter[_step])
        {
            _step++;
            _goodSeconds = 0;
            _justRaised = true;
            Changes++;
        }
        return Scale;
    }
}
