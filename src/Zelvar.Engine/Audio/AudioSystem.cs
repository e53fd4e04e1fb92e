namespace Zelvar.Engine.Audio;

/// <summary>
/// The runtime's software mixer. It keeps the sources that may sound and mixes them into interleaved
/// stereo floats: pitch by resampling (linear interpolation), source and group gain, and for
/// positional sources distance roll-off and left/right balance from the listener's orientation.
///
/// What the game sees of a sound (<see cref="AudioSource.IsPlaying"/>, <see cref="AudioSource.Time"/>)
/// moves on the game clock, each frame by the frame's unscaled time, whether or not a sound device
/// pulls the mix: the mix keeps its own place in each sound, so a night plays the same with a device,
/// without one, and when replayed.
/// </summary>
public sealed class AudioSystem
{
    public const int DefaultSampleRate = 48000;

    private static readonly RuntimeStatic<AudioSystem> Instance = new(static () => new AudioSystem(Runtime.Current));

    private readonly List<AudioSource> _sources = new(64);
    private int _sampleRate = DefaultSampleRate;
    private float _masterVolume = 1f;

    private readonly Runtime? _runtime;
    private float _duck = 1f;
    // Output frames mixed so far: with a sound device, the clock the listener hears by (in the play log).
    private long _mixedFrames;

    /// <summary>The gain ducked clips (the static) fall to while a warning sounds (-10 dB).</summary>
    public const float DuckGain = 0.316f;

    private AudioSystem(Runtime? runtime)
    {
        _runtime = runtime;
        if (runtime != null) runtime.EarlyUpdate += () => Advance(runtime.Time.UnscaledDeltaTime);
    }

    /// <summary>The mixer of the current runtime.</summary>
    public static AudioSystem Current => Instance.Value;

    /// <summary>Output sample rate of <see cref="Mix"/>.</summary>
    public int SampleRate
    {
        get => _sampleRate;
        set => _sampleRate = Math.Clamp(value, 8000, 192000);
    }

    /// <summary>Overall output gain, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private bool _pickup;
    private float _pickMinX, _pickMaxX, _pickMinZ, _pickMaxZ, _pickGain;

    /// <summary>
    /// A second pair of ears that does not move the listener: a room watched through a camera. A
    /// positional source standing inside the rectangle (world x and z) is also heard centred, at
    /// <paramref name="gain"/> times its own volume whatever its distance, as a monitor's speaker gives
    /// it; where the listener hears it louder on a side, that side keeps its level.
    /// </summary>
    public void SetPickup(float minX, float maxX, float minZ, float maxZ, float gain)
    {
        _pickMinX = Math.Min(minX, maxX);
        _pickMaxX = Math.Max(minX, maxX);
        _pickMinZ = Math.Min(minZ, maxZ);
        _pickMaxZ = Math.Max(minZ, maxZ);
        _pickGain = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
        _pickup = true;
    }

    /// <summary>No room is watched: only the listener hears.</summary>
    public void ClearPickup() => _pickup = false;

    /// <summary>The limiter on the master, applied last in <see cref="Mix"/>; none mixes straight to the clamp.</summary>
    public MasterLimiter? Limiter { get; set; }

    /// <summary>When set, every clip started is written to it (see <see cref="AudioPlayLog"/>).</summary>
    public AudioPlayLog? PlayLog { get; set; }

    /// <summary>The gain of ducked clips now (1, or falling towards <see cref="DuckGain"/> while a warning sounds).</summary>
    public float Duck => _duck;

    /// <summary>Writes a start of <paramref name="clip"/> on <paramref name="s"/> to the play log, with the gains the listener hears it at now.</summary>
    internal void NotePlay(AudioSource s, AudioClip clip, float scale)
    {
        var log = PlayLog;
        if (log == null) return;
        var ears = AudioListener.Active?.Transform ?? Camera.Active?.Transform;
        var earInv = ears != null ? Quaternion.Inverse(ears.Rotation) : Quaternion.Identity;
        ComputeGains(s, ears != null, ears?.Position ?? default, earInv, out float left, out float right);
        var parent = s.Transform.Parent;
        string name = parent != null ? parent.SceneObject.Name + "/" + s.SceneObject.Name : s.SceneObject.Name;
        log.Add(new AudioPlay(_runtime?.Time.TimeExact ?? 0, _runtime?.Time.FrameCount ?? 0, clip.Name, clip.Role, name,
            s.WorldPosition, s.SpatialBlend, left * scale, right * scale, _mixedFrames / (double)_sampleRate));
    }

    private volatile bool _paused;

    /// <summary>
    /// While true, every source that does not ignore the pause is held where it is: silent, its
    /// playback position kept, so it goes on from the same sample when the pause ends.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    private bool Held(AudioSource s) => _paused && !s.IgnorePause;

    /// <summary>Number of sources currently known to the mixer (enabled, or still sounding).</summary>
    public int SourceCount => _sources.Count;

    internal void Add(AudioSource s)
    {
        if (s.InSystem) return;
        s.InSystem = true;
        _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (!s.InSystem) return;
        s.InSystem = false;
        _sources.Remove(s);
    }

    /// <summary>Moves the game's place in every playing sound on by <paramref name="seconds"/> (the mix's place is the mix's own).</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0)) return;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.IsAlive || Held(s)) continue;
            AdvanceVoice(ref s.Main, s.Pitch, s.Loop, seconds);
            if (s.OneShots != null)
                for (int k = 0; k < s.OneShots.Length; k++) AdvanceVoice(ref s.OneShots[k], s.Pitch, false, seconds);
        }
    }

    private static void AdvanceVoice(ref Voice v, float pitch, bool loop, float seconds)
    {
        if (!v.Playing || v.Clip == null) return;
        var c = v.Clip;
        v.Position += seconds * (double)c.Frequency * pitch;
        // The mix may run ahead of the game, never behind: one that fell behind (no device, a device
        // slower than the frames) skips to where the game is, and ends with it.
        if (!loop && v.Mixing && v.MixPosition < v.Position) v.MixPosition = v.Position;
        if (v.Position < c.SampleCount) return;
        if (loop && c.SampleCount > 0) v.Position %= c.SampleCount;
        else
        {
            v.Playing = v.Mixing = false;
            v.Position = v.MixPosition = 0;
        }
    }

    /// <summary>
    /// Mixes every sounding source into <paramref name="output"/> (interleaved left/right, overwritten)
    /// and advances their playback by the frames mixed. Allocates nothing.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;

        var listener = AudioListener.Active;
        Transform? ears = listener?.Transform ?? Camera.Active?.Transform;
        Vector3 earPos = default;
        Quaternion earInv = Quaternion.Identity;
        if (ears != null)
        {
            earPos = ears.Position;
            earInv = Quaternion.Inverse(ears.Rotation);
        }

        // Beds give way to warnings: down in about 30 ms, back in about 400 ms.
        bool warning = false;
        for (int i = 0; i < _sources.Count && !warning; i++)
        {
            var s = _sources[i];
            if (!s.IsAlive || !s.IsMixing || Held(s)) continue;
            warning = Sounds(s.Main, AudioRole.Warning);
            if (s.OneShots != null)
                for (int k = 0; k < s.OneShots.Length && !warning; k++) warning = Sounds(s.OneShots[k], AudioRole.Warning);
        }
        float seconds = frames / (float)_sampleRate;
        float duckTarget = warning ? DuckGain : 1f;
        float k2 = 1f - MathF.Exp(-seconds / (warning ? 0.03f : 0.4f));
        _duck += (duckTarget - _duck) * k2;

        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.IsAlive || !s.IsMixing || Held(s)) continue;
            ComputeGains(s, ears != null, earPos, earInv, out float left, out float right);
            MixVoice(ref s.Main, s.Pitch, s.Loop, left, right, output, frames);
            if (s.OneShots != null)
                for (int k = 0; k < s.OneShots.Length; k++)
                    MixVoice(ref s.OneShots[k], s.Pitch, false, left, right, output, frames);
        }

        Limiter?.Process(output, _sampleRate);
        _mixedFrames += frames;

        for (int i = 0; i < output.Length; i++)
        {
            float v = output[i];
            output[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
    }

    /// <summary>The left and right gains of a source for the current listener, before the voice's own scale.</summary>
    internal void ComputeGains(AudioSource s, bool hasEars, Vector3 earPos, Quaternion earInv, out float left, out float right)
    {
        float g = s.Mute ? 0f : s.Volume * _masterVolume;
        if (s.OutputAudioMixerGroup != null) g *= s.OutputAudioMixerGroup.EffectiveGain;
        float blend = s.SpatialBlend;
        float balance = 0f;
        float picked = 0f;
        if (_pickup && blend > 0f && g > 0f)
        {
            var p = s.WorldPosition;
            if (p.X >= _pickMinX && p.X <= _pickMaxX && p.Z >= _pickMinZ && p.Z <= _pickMaxZ) picked = g * _pickGain;
        }
        if (blend > 0f && hasEars && g > 0f)
        {
            var d = s.WorldPosition - earPos;
            float dist = d.Length();
            float att = Rolloff(s.RolloffMode, dist, s.MinDistance, s.MaxDistance);
            g *= 1f + (att - 1f) * blend;
            if (dist > 1e-4f)
            {
                var local = Vector3.Transform(d, earInv);
                balance = Math.Clamp(local.X / dist, -1f, 1f) * blend;
            }
        }
        // Constant-power pan: the centre keeps both channels whole, a source fully to one side leaves the
        // other silent and is √2 louder on its own, so the sound's power is the same wherever it stands.
        if (balance == 0f)
        {
            left = right = g;
        }
        else
        {
            float angle = (balance + 1f) * (MathF.PI / 4f);
            left = g * Sqrt2 * MathF.Cos(angle);
            right = g * Sqrt2 * MathF.Sin(angle);
            if (left < 0f) left = 0f;
        }
        if (picked > left) left = picked;
        if (picked > right) right = picked;
    }

    private const float Sqrt2 = 1.41421356f;

    // What the mix sounds, not the game's view of it (the mix runs ahead of the game).
    private static bool Sounds(in Voice v, AudioRole role) => v.Mixing && v.Clip != null && v.Clip.Role == role;

    /// <summary>Distance gain of a positional source (1 within the minimum distance).</summary>
    public static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (maxDistance < minDistance) maxDistance = minDistance;
        if (distance <= minDistance) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (distance >= maxDistance) return 0f;
            return 1f - (distance - minDistance) / (maxDistance - minDistance);
        }
        float d = distance > maxDistance ? maxDistance : distance;
        return minDistance / d;
    }

    private static float At(float[]? data, short[]? pcm, int i) => pcm != null ? pcm[i] * (1f / AudioClip.Pcm16Scale) : data![i];

    private void MixVoice(ref Voice v, float pitch, bool loop, float left, float right, Span<float> output, int frames)
    {
        if (!v.Mixing || v.Clip == null) return;
        var clip = v.Clip;
        if (clip.Role == AudioRole.Ducked)
        {
            left *= _duck;
            right *= _duck;
        }
        // A clip keeps floats or 16-bit samples; one of the two is read below.
        var data = clip.Floats;
        var pcm = clip.Pcm16;
        int count = clip.SampleCount;
        if (count == 0) { v.Mixing = false; return; }
        left *= v.Scale;
        right *= v.Scale;
        float gl = v.HasLast ? v.LastLeft : left;
        float gr = v.HasLast ? v.LastRight : right;
        // Gain changes glide over the buffer instead of stepping, so volume fades do not click.
        float dl = (left - gl) / frames, dr = (right - gr) / frames;
        double step = pitch * (double)clip.Frequency / _sampleRate;
        double pos = v.MixPosition;
        bool stereo = clip.Channels == 2;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= count)
            {
                if (loop) pos %= count;
                else { v.Mixing = false; pos = 0; break; }
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= count) i1 = loop ? 0 : i0;
            if (stereo)
            {
                float l0 = At(data, pcm, i0 * 2), l1 = At(data, pcm, i1 * 2);
                float r0 = At(data, pcm, i0 * 2 + 1), r1 = At(data, pcm, i1 * 2 + 1);
                output[f * 2] += (l0 + (l1 - l0) * frac) * gl;
                output[f * 2 + 1] += (r0 + (r1 - r0) * frac) * gr;
            }
            else
            {
                float a = At(data, pcm, i0), b = At(data, pcm, i1);
                float x = a + (b - a) * frac;
                output[f * 2] += x * gl;
                output[f * 2 + 1] += x * gr;
            }
            pos += step;
            gl += dl;
            gr += dr;
        }
        if (v.Mixing && pos >= count)
        {
            if (loop) pos %= count;
            else { v.Mixing = false; pos = 0; }
        }
        v.MixPosition = pos;
        v.LastLeft = left;
        v.LastRight = right;
        v.HasLast = true;
    }
}
