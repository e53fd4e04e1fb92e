namespace Zelvar.Game.Audio;

/// <summary>The game's music: a title theme, four story moods that loop, and a death music per story.</summary>
internal static class Music
{
    /// <summary>
    /// Samples per second. SoundBank labels the clips with this same constant, so a buffer rendered
    /// at another rate would play at the wrong speed and pitch.
    /// </summary>
    public const int Rate = 24000;

    /// <summary>
    /// One melody note: start and length in beats, counted from the start of the piece, and pitch
    /// in semitones (69 is the A of the title's key, 12 is an octave). In the title, new(3, 2, 71)
    /// starts at 3 * 0.667 = 2 s, the first beat of bar two.
    /// </summary>
    private readonly record struct N(float Beat, float Beats, float Note);

    // A minor, harmonic: the raised seventh (G#) gives the music box its unease.
    private static readonly N[] TitleMelody =
    {
        new(0, 1, 76), new(1, 1, 69), new(2, 1, 72),
        new(3, 2, 71), new(5, 1, 68),
        new(6, 1, 69), new(7, 1, 72), new(8, 1, 76),
        new(9, 2, 77), new(11, 1, 76),
        new(12, 1, 74), new(13, 1, 77), new(14, 1, 81),
        new(15, 2, 76), new(17, 1, 74),
        new(18, 1, 72), new(19, 1, 71), new(20, 1, 69),
        new(21, 3, 68),
        new(24, 1, 76), new(25, 1, 69), new(26, 1, 72),
        new(27, 2, 71), new(29, 1, 64),
        new(30, 1, 65), new(31, 1, 69), new(32, 1, 74),
        new(33, 3, 69),
    };

    // One chord per bar: (bass root, chord tones).
    private static readonly (float Root, float[] Chord)[] TitleChords =
    {
        (45, new float[] { 57, 60, 64 }), (40, new float[] { 56, 59, 64 }), (45, new float[] { 57, 60, 64 }), (38, new float[] { 57, 62, 65 }),
        (38, new float[] { 57, 62, 65 }), (45, new float[] { 57, 60, 64 }), (41, new float[] { 57, 60, 65 }), (40, new float[] { 56, 59, 64 }),
        (45, new float[] { 57, 60, 64 }), (40, new float[] { 56, 59, 64 }), (38, new float[] { 57, 62, 65 }), (45, new float[] { 57, 60, 64 }),
    };

    private static float[] Buffer(float seconds) => Dsp.Seconds(Rate, seconds);

    /// <summary>The title: a slow music-box waltz over a dark pad; loops.</summary>
    public static float[] Title()
    {
        var rng = new SeededRandom("Title");
        float beat = 60f / 90f;
        // Tied to the tables: TitleChords is indexed by bar and needs at least this many entries,
        // and the melody's last note (beat 33, three beats long) ends on beat 36 = 12 * 3. At 90
        // beats a minute that is a 24 s loop.
        int bars = 12;
        float loopLen = bars * 3 * beat;
        // The six extra seconds catch notes and reverb still sounding after the loop point.
        var b = Buffer(loopLen + 6f);
        // Longer notes ring longer: 1.4 for a one-beat note, 2.0 for a three-beat one. Each bell
        // takes one detune draw from the generator the wind uses later, so adding or removing a
        // note also changes the wind.
        foreach (var n in TitleMelody)
            Instruments.Bell(b, Rate, n.Beat * beat, n.Note, 0.32f, 1.1f + n.Beats * 0.3f, rng.Range(-6f, 6f));
        for (int bar = 0; bar < bars; bar++)
        {
            var (root, chord) = TitleChords[bar];
            float t = bar * 3 * beat;
            Instruments.Pad(b, Rate, t, 3 * beat, chord, 0.22f, 800f, 0.8f, 1.4f);
            Instruments.Pluck(b, Rate, t, root, 0.45f, 3 * beat * 0.9f);
            // Soft music-box accompaniment on beats two and three.
            Instruments.Bell(b, Rate, t + beat, chord[1] + 12, 0.09f, 0.6f, 0, 0.5f);
            Instruments.Bell(b, Rate, t + 2 * beat, chord[2] + 12, 0.08f, 0.6f, 0, 0.5f);
        }
        // Wind under everything.
        var wind = Buffer(loopLen + 6f);
        var bp = new Biquad();
        var sweep = new OnePole(Rate, 0.3f);
        for (int i = 0; i < wind.Length; i++)
        {
            // The filter is retuned once per 64 samples, 375 times a second, which spares
            // recomputing it for every sample.
            if ((i & 63) == 0) bp.Set(Rate, 300f + 500f * sweep.Process(rng.Next()), 2f, 2);
            wind[i] = bp.Process(rng.Bipolar()) * 0.05f;
        }
        // Faded before mixing, so that only the wind is shaped and the opening notes keep their
        // attack.
        Dsp.FadeEdges(wind, Rate, 2f, 2f);
        Dsp.AddInto(b, wind, 0);
        // Reverb has to come before the fold: its tail then lands in the spare seconds and is
        // carried into the loop, where adding it afterwards would leave it cut off at the seam.
        Dsp.AddReverb(b, Rate, 0.35f, 0.85f, 0.3f);
        return Finish(Dsp.FoldLoop(b, (int)(loopLen * Rate)));
    }

    /// <summary>Calm: A minor / C major arpeggios on a soft piano over a pad, 70 bpm; loops.</summary>
    public static float[] Calm()
    {
        float beat = 60f / 70f;
        float[][] chords = { new float[] { 57, 60, 64 }, new float[] { 53, 57, 60 }, new float[] { 48, 52, 55 }, new float[] { 55, 59, 62 } };
        int bars = 8;
        float loopLen = bars * 4 * beat;
        var b = Buffer(loopLen + 5f);
        for (int bar = 0; bar < bars; bar++)
        {
            // Eight bars pass through the four chords twice.
            var c = chords[bar % 4];
            float t = bar * 4 * beat;
            Instruments.Pad(b, Rate, t, 4 * beat, c, 0.2f, 700f, 1.5f, 2f);
            Instruments.Pluck(b, Rate, t, c[0] - 12, 0.35f, 4 * beat);
            // Up through the chord, on into the next octave and back down. Bar one gives 57, 60,
            // 64, 72, 76, 72, 64, 60, and the loop below raises each by another octave.
            float[] arp = { c[0], c[1], c[2], c[1] + 12, c[2] + 12, c[1] + 12, c[2], c[1] };
            // Eight half-beat steps fill the four-beat bar exactly; the first is louder (0.22
            // against 0.16) to mark the downbeat.
            for (int k = 0; k < 8; k++) Instruments.Pluck(b, Rate, t + k * beat * 0.5f, arp[k] + 12, 0.16f + (k == 0 ? 0.06f : 0), beat * 0.5f);
        }
        Dsp.AddReverb(b, Rate, 0.3f, 0.8f, 0.35f);
        return Finish(Dsp.FoldLoop(b, (int)(loopLen * Rate)));
    }

    /// <summary>How many 28 s phrases Uneasy plays before it repeats.</summary>
    public const int UneasyPhrases = 3;
    public const float UneasyPhraseSeconds = 28f;

    /// <summary>
    /// Uneasy: a drone with a semitone rub, wind, stray music-box notes and distant metal, in three
    /// phrases that shift the rub and the colour of the drone, then loop. The drone and the wind never
    /// stop, so the seam is heard as one more moment of the night.
    /// </summary>
    public static float[] Uneasy()
    {
        float phrase = UneasyPhraseSeconds;
        float loopLen = UneasyPhrases * phrase;
        // Two passes and a little more: the loop is the second, which begins with the first's tails.
        var b = Buffer(2 * loopLen + SeamSeconds + 1f);
        float[][] drone = { new float[] { 38, 50 }, new float[] { 38, 50, 57 }, new float[] { 37, 49, 56 } };
        float[][] rubA = { new float[] { 62, 63 }, new float[] { 63, 64 }, new float[] { 60, 61 } };
        float[][] rubB = { new float[] { 65, 66 }, new float[] { 67, 68 }, new float[] { 66, 67 } };
        float[][] scales =
        {
            new float[] { 62, 63, 66, 68, 69, 72, 74, 75 }, // a diminished colour over D
            new float[] { 62, 63, 65, 68, 70, 71, 74, 75 },
            new float[] { 61, 62, 65, 67, 68, 71, 73, 74 },
        };
        for (int pass = 0; pass < 2; pass++)
        {
            // The same notes in both passes.
            var rng = new SeededRandom("Uneasy");
            for (int k = 0; k < UneasyPhrases; k++)
            {
                float t0 = pass * loopLen + k * phrase;
                // Each phrase's colour overlaps the next by its release, under the one drone.
                Instruments.Pad(b, Rate, t0 - 1.5f, phrase + 1.5f, drone[k], 0.22f, 420f, 3f, 3f);
                // The two rubs hand over to each other, the second into the next phrase, so the strings never rest.
                Instruments.Strings(b, Rate, t0 + 1f, 16f, rubA[k], 0.12f, 4f, rng, 1500f);
                Instruments.Strings(b, Rate, t0 + 14f, 16f, rubB[k], 0.12f, 4f, rng, 1500f);
                var scale = scales[k];
                for (float t = 0.5f; t < phrase; t += rng.Range(1.4f, 3.2f))
                    Instruments.Bell(b, Rate, t0 + t, scale[rng.Range(0, scale.Length)] + 12, rng.Range(0.07f, 0.15f), 1.8f, rng.Range(-25f, 25f), 0.7f);
                for (float t = 6f; t < phrase - 2f; t += rng.Range(5f, 9f))
                    Instruments.Metal(b, Rate, t0 + t, rng.Range(90f, 160f), 0.18f, 0.9f, rng);
            }
        }
        // The low D under everything, from before the start to past the end.
        Instruments.Pad(b, Rate, -4f, b.Length / (float)Rate + 4f, new float[] { 26 }, 0.2f, 300f, 3f, 2f);
        var windRng = new SeededRandom("Uneasy/wind");
        var bp = new Biquad();
        var sweep = new OnePole(Rate, 0.2f);
        for (int i = 0; i < b.Length; i++)
        {
            if ((i & 63) == 0) bp.Set(Rate, 250f + 700f * sweep.Process(windRng.Next()), 3f, 2);
            b[i] += bp.Process(windRng.Bipolar()) * 0.09f;
        }
        Dsp.AddReverb(b, Rate, 0.45f, 0.9f, 0.3f);
        return Finish(Dsp.SecondPassLoop(b, (int)(loopLen * Rate), (int)(SeamSeconds * Rate)));
    }

    /// <summary>The seam of a loop taken from a second pass: a short equal-power cross-fade into what followed it.</summary>
    public const float SeamSeconds = 0.25f;

    /// <summary>
    /// Tense: a pulsing low ostinato, a heartbeat, ticking and a string cluster that keeps rising, in two
    /// twelve-bar phrases (the second a semitone higher in the bass and the strings), then loops.
    /// </summary>
    public static float[] Tense()
    {
        float beat = 60f / 110f;
        int bars = 12;
        float phrase = bars * 4 * beat;
        float loopLen = 2 * phrase;
        var b = Buffer(2 * loopLen + SeamSeconds + 1f);
        float[] bass = { 38, 38, 38, 39, 38, 38, 41, 39 };
        float half = phrase / 2f;
        for (int pass = 0; pass < 2; pass++)
        {
            var rng = new SeededRandom("Tense");
            for (int k = 0; k < 2; k++)
            {
                float p0 = pass * loopLen + k * phrase;
                for (int bar = 0; bar < bars; bar++)
                {
                    float t0 = p0 + bar * 4 * beat;
                    for (int e = 0; e < 8; e++)
                    {
                        float t = t0 + e * beat * 0.5f;
                        float note = bass[e] + (bar >= 8 ? 1 : 0) + k;
                        Instruments.Pluck(b, Rate, t, note, e % 4 == 0 ? 0.55f : 0.38f, beat * 0.4f);
                        Instruments.Noise(b, Rate, t, 0.03f, 0.05f, 5000f, 11000f, rng, 0.0005f, 0.008f);
                    }
                    // Heartbeat: lub-dub on beat one and three.
                    Instruments.Thump(b, Rate, t0, 90f, 48f, 0.25f, 0.5f, 0.02f);
                    Instruments.Thump(b, Rate, t0 + 0.22f, 80f, 45f, 0.2f, 0.35f, 0.02f);
                    Instruments.Thump(b, Rate, t0 + 2 * beat, 90f, 48f, 0.25f, 0.45f, 0.02f);
                    Instruments.Thump(b, Rate, t0 + 2 * beat + 0.22f, 80f, 45f, 0.2f, 0.3f, 0.02f);
                }
                // The cluster swells through each half and hands over to the next without a gap.
                Instruments.Strings(b, Rate, p0 - 1f, half + 1.5f, new float[] { 62 + k, 63 + k, 68 + k }, 0.22f, half * 0.6f, rng);
                Instruments.Strings(b, Rate, p0 + half - 0.5f, half + 1.5f, new float[] { 63 + k, 64 + k, 69 + k }, 0.25f, half * 0.6f, rng);
            }
        }
        // A low string floor that never stops, so the swells' restarts leave no hole.
        Instruments.Pad(b, Rate, -3f, b.Length / (float)Rate + 3f, new float[] { 38, 45 }, 0.16f, 500f, 2f, 2f);
        Dsp.AddReverb(b, Rate, 0.22f, 0.7f, 0.35f);
        return Finish(Dsp.SecondPassLoop(b, (int)(loopLen * Rate), (int)(SeamSeconds * Rate)));
    }

    /// <summary>
    /// The dark: what the music becomes when the power dies. A sub drone and a slow heartbeat, nothing
    /// else; loops like the night's music, from a second pass.
    /// </summary>
    public static float[] Dark()
    {
        float beat = 60f / 52f;
        int beats = 16;
        float loopLen = beats * beat;
        var b = Buffer(2 * loopLen + SeamSeconds + 1f);
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k < beats; k++)
            {
                float t = pass * loopLen + k * beat;
                Instruments.Thump(b, Rate, t, 70f, 40f, 0.3f, 0.55f, 0.03f);
                Instruments.Thump(b, Rate, t + 0.28f, 60f, 38f, 0.25f, 0.35f, 0.03f);
            }
        Instruments.Pad(b, Rate, -4f, b.Length / (float)Rate + 4f, new float[] { 26, 27 }, 0.28f, 220f, 3f, 2f);
        Dsp.AddReverb(b, Rate, 0.3f, 0.85f, 0.4f);
        return Finish(Dsp.SecondPassLoop(b, (int)(loopLen * Rate), (int)(SeamSeconds * Rate)));
    }

    /// <summary>Sad: a slow piano melody in D minor over a pad, 60 bpm; loops.</summary>
    public static float[] Sad()
    {
        float beat = 1f;
        N[] melody =
        {
            new(0, 2, 74), new(2, 1, 72), new(3, 1, 70), new(4, 3, 69), new(7, 1, 65),
            new(8, 2, 67), new(10, 1, 69), new(11, 1, 70), new(12, 4, 69),
            new(16, 2, 74), new(18, 1, 76), new(19, 1, 77), new(20, 3, 76), new(23, 1, 72),
            new(24, 2, 70), new(26, 1, 69), new(27, 1, 67), new(28, 4, 62),
        };
        // The first tone of each chord is its bass and the rest are the upper voices; the loop
        // below relies on that order.
        float[][] chords = { new float[] { 50, 57, 62, 65 }, new float[] { 46, 58, 62, 65 }, new float[] { 43, 55, 58, 62 }, new float[] { 45, 57, 61, 64 } };
        int bars = 8;
        float loopLen = bars * 4 * beat;
        var b = Buffer(loopLen + 5f);
        foreach (var n in melody) Instruments.Pluck(b, Rate, n.Beat * beat, n.Note, 0.42f, n.Beats * beat);
        for (int bar = 0; bar < bars; bar++)
        {
            var c = chords[bar % 4];
            float t = bar * 4 * beat;
            // AsSpan(1) leaves out the bass, which the two plucks play instead: an octave down on
            // beat one and as written on beat three.
            Instruments.Pad(b, Rate, t, 4 * beat, c.AsSpan(1), 0.2f, 650f, 1.5f, 2f);
            Instruments.Pluck(b, Rate, t, c[0] - 12, 0.3f, 4 * beat);
            Instruments.Pluck(b, Rate, t + 2 * beat, c[0], 0.15f, 2 * beat);
        }
        Dsp.AddReverb(b, Rate, 0.35f, 0.85f, 0.35f);
        return Finish(Dsp.FoldLoop(b, (int)(loopLen * Rate)));
    }

    /// <summary>
    /// Death music of story <paramref name="story"/> (1 to 6): a music box winding down, slower and
    /// flatter at every note, over a rising string cluster and a low drone, ending on a hit.
    /// </summary>
    public static float[] Death(int story)
    {
        var rng = new SeededRandom("Death_" + story);
        float length = DeathLength(story);
        var b = Buffer(length);
        // The closing hit falls here; the remaining 1.6 s hold its ring and the reverb.
        float end = length - 1.6f;
        // The title's melody, starting at a different bar for each story, transposed a little.
        int startNote = (story - 1) * 4 % TitleMelody.Length;
        float transpose = new[] { 0f, -2f, 3f, -5f, 1f, -3f }[(story - 1) % 6];
        // Later stories start slower, with a gap of 0.45 s for story 1 and 0.60 s for story 6.
        float t = 0.3f, gap = 0.42f + story * 0.03f, detune = 0f;
        for (int k = 0; t < end - 1.5f; k++)
        {
            // Wraps to the start of the melody when the notes run out before the time does.
            var n = TitleMelody[(startNote + k) % TitleMelody.Length];
            float progress = t / end;
            Instruments.Bell(b, Rate, t, n.Note + transpose, 0.3f * (1f - progress * 0.4f), 1.4f, detune);
            // Updated after the note is struck, so the first one sounds in tune. For story 1 the
            // gap goes from 0.45 to about 0.468 s, which puts the second note near 0.77 s.
            gap *= 1.04f + 0.02f * progress;       // the spring runs out
            detune -= 8f + 10f * progress;          // and the tines sag
            t += gap * Math.Max(1f, n.Beats * 0.8f);
        }
        Instruments.Pad(b, Rate, 0f, end, new float[] { 33 + transpose, 45 + transpose }, 0.3f, 300f, 2f, 1.5f);
        float[] cluster = { 60, 61, 63, 66, 67 };
        // Adds an offset of 0, 1 or 2 to the transposition: story 2 gets -2 + 2 = 0 and story 4
        // gets -5 + 1 = -4.
        for (int i = 0; i < cluster.Length; i++) cluster[i] += transpose + (story % 3);
        // Starts 35% of the way in and lasts the other 65%, so the strings stop as the last hit
        // lands.
        Instruments.Strings(b, Rate, end * 0.35f, end * 0.65f, cluster, 0.3f, end * 0.6f, rng, 2600f);
        for (float x = 2f; x < end; x += rng.Range(2.5f, 4f))
            Instruments.Thump(b, Rate, x, 70f, 40f, 0.5f, 0.25f + 0.35f * x / end, 0.03f);
        // The last hit.
        Instruments.Thump(b, Rate, end, 120f, 36f, 1.5f, 0.9f, 0.05f);
        Instruments.Metal(b, Rate, end, 120f, 0.5f, 0.6f, rng);
        Instruments.Noise(b, Rate, end, 0.6f, 0.3f, 200f, 4000f, rng, 0.002f, 0.25f);
        Dsp.AddReverb(b, Rate, 0.35f, 0.85f, 0.3f);
        // Nothing is folded here, so the fade brings whatever reverb is left at the end of the
        // buffer down to silence without a click.
        Dsp.FadeEdges(b, Rate, 0.05f, 0.5f);
        return Finish(b);
    }

    /// <summary>Death music lengths: 12 to 22 seconds, longer for later stories.</summary>
    public static float DeathLength(int story) => 10f + 2f * Math.Clamp(story, 1, 6);

    /// <summary>
    /// Last step of every piece. The offset is removed first because doing so shifts the peak that
    /// Normalize then scales to 0.8; after folding, that peak includes the overlapped tail.
    /// </summary>
    private static float[] Finish(float[] b)
    {
        Dsp.RemoveDc(b, Rate);
        return Dsp.Normalize(b, 0.8f);
    }
}
