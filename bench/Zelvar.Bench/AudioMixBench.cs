/*
 * Times one pull of the software mixer over a fixed scene. The base class calls Build once before
 * the runs; it leaves a listener and 16 started sources behind, and the timed method then only
 * fills one reused buffer.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvar.Engine;
using Zelvar.Engine.Audio;

namespace Zelvar.Bench;

/// <summary>The software mix: 16 playing sources (flat and positional, mono and stereo, pitched) into 10 ms of 48 kHz stereo.</summary>
[MemoryDiagnoser]
public class AudioMixBench : RuntimeBench
{
    private readonly float[] _buffer = new float[480 * 2];

    protected override void Build()
    {
        var ears = new SceneObject("ears");
        ears.Transform.EulerAngles = new Vector3(0, 180, 0);
        ears.AddComponent<AudioListener>();
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("Sound");
        var mono = new float[44100 * 3];
        // Both clips last 3 s: 44100 × 3 mono samples, and 32000 frames × 2 channels × 3. Neither
        // rate is 48 kHz.
        var stereo = new float[32000 * 2 * 3];
        for (int i = 0; i < mono.Length; i++) mono[i] = MathF.Sin(i * 0.05f) * 0.1f;
        for (int i = 0; i < stereo.Length; i++) stereo[i] = MathF.Sin(i * 0.03f) * 0.1f;
        var clipMono = AudioClip.Create("mono", mono, 1, 44100);
        var clipStereo = AudioClip.Create("stereo", stereo, 2, 32000);
        for (int i = 0; i < 16; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.Position = new Vector3(i - 8, 0, 4);
            var s = o.AddComponent<AudioSource>();
            s.Clip = i % 3 == 0 ? clipStereo : clipMono;
            s.Loop = true;
            // Pitch runs from 0.8 to 1.25 and is never exactly 1: source 6 gets 0.98, source 7
            // gets 1.01.
            s.Pitch = 0.8f + 0.03f * i;
            s.SpatialBlend = i % 2;
            // Paired with the blend above, this gives both rolloffs to positional sources: 1, 5, 9
            // and 13 are linear, 3, 7, 11 and 15 logarithmic.
            s.RolloffMode = i % 4 < 2 ? AudioRolloffMode.Linear : AudioRolloffMode.Logarithmic;
            s.MaxDistance = 25f;
            s.OutputAudioMixerGroup = group;
            s.Play();
        }
    }

    [Benchmark(Description = "16 sources, 10 ms of 48 kHz stereo")]
    public void Mix10ms() => AudioSystem.Current.Mix(_buffer);
}
