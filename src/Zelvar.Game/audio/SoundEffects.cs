namespace Zelvar.Game.Audio;

/// <summary>The office and tablet sounds, the doors, the footsteps and the scream.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// Half of this, 16000 Hz, is the highest frequency a buffer can hold; the noise bands below go
    /// up to 12000 Hz, so a much lower rate would no longer fit them.
    /// </summary>
    public const int Rate = 32000;

    /// <summary>A short, dry button tick.</summary>
    public static float[] Click()
    {
        var rng = new SeededRandom("Click");
        var b = Dsp.Seconds(Rate, 0.045f);
        Instruments.Tone(b, Rate, 0f, 2300f, 0.012f, 0.6f, 0.001f);
        Instruments.Noise(b, Rate, 0f, 0.03f, 0.7f, 1500f, 9000f, rng, 0.0005f, 0.004f);
        // Starts 2 ms after the bright tone and far lower, giving the tick some body behind its
        // attack.
        Instruments.Tone(b, Rate, 0.002f, 900f, 0.02f, 0.25f, 0.002f);
        return Dsp.Normalize(b, 0.6f);
    }

    /// <summary>A softer double tick for skipping and advancing text.</summary>
    public static float[] Click2()
    {
        var rng = new SeededRandom("Click2");
        var b = Dsp.Seconds(Rate, 0.08f);
        SoftTick(b, 0f, 0.6f, 5000f, 1400f, 0.4f, rng);
        SoftTick(b, 0.038f, 0.4f, 4000f, 1050f, 0.3f, rng);
        return Dsp.Normalize(b, 0.5f);
    }

    /// <summary>One tick of the double click: a 20 ms burst of noise from 800 Hz up to <paramref name="noiseTop"/> and a 15 ms tone.</summary>
    private static void SoftTick(float[] b, float at, float noiseLevel, float noiseTop, float toneHz, float toneLevel, SeededRandom rng)
    {
        Instruments.Noise(b, Rate, at, 0.02f, noiseLevel, 800f, noiseTop, rng, 0.0005f, 0.004f);
        Instruments.Tone(b, Rate, at, toneHz, 0.015f, toneLevel, 0.001f);
    }

    /// <summary>The tablet feed: hiss and crackle over a motor hum, four seconds that loop without a seam.</summary>
    public static float[] CameraStatic()
    {
        var rng = new SeededRandom("Camera");
        // The buffer is 4.25 s long: four seconds of loop and a quarter second of overlap for
        // CrossfadeLoop.
        int len = Rate * 4, fade = Rate / 4;
        var b = new float[len + fade];
        var hp = Biquad.HighPass(Rate, 1200f);
        var lp = Biquad.LowPass(Rate, 7000f);
        // Slowly varying noise that moves the hiss level around, so the static breathes instead of
        // staying flat.
        var wobble = new OnePole(Rate, 3f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float w = 0.75f + 0.5f * wobble.Process(rng.Next());
            // High-pass and then low-pass keep roughly 1200 to 7000 Hz. Both filters carry state
            // from sample to sample, so each must be run exactly once per sample.
            float hiss = lp.Process(hp.Process(rng.Bipolar())) * 0.28f * w;
            // All the tones here and in the motor complete whole cycles in four seconds (60 Hz
            // makes 240, 31 Hz makes 124, the 0.5 Hz swell makes 2), so they already meet at the
            // seam. Keep new frequencies to multiples of 0.25 Hz, or the crossfade will blend
            // tones that are out of step.
            float hum = 0.22f * MathF.Sin(Dsp.TwoPi * 60f * t) + 0.12f * MathF.Sin(Dsp.TwoPi * 120f * t + 0.4f)
                        + 0.06f * MathF.Sin(Dsp.TwoPi * 180f * t + 1.1f) + 0.03f * Dsp.Saw(240f * t);
            float motor = 0.05f * MathF.Sin(Dsp.TwoPi * 31f * t) * (0.6f + 0.4f * MathF.Sin(Dsp.TwoPi * 0.5f * t));
            b[i] = hiss + hum * 0.6f + motor;
        }
        // Crackles: sparse, sharp pops.
        for (int c = 0; c < 70; c++)
            Instruments.Noise(b, Rate, rng.Range(0f, 4.2f), 0.01f, rng.Range(0.3f, 0.9f), 2000f, 12000f, rng, 0.0002f, 0.0015f);
        // Done after the crackles, which may start as late as 4.2 s, so pops in the overlap are
        // blended like the rest.
        var loop = Dsp.CrossfadeLoop(b, len, fade);
        return Dsp.Normalize(loop, 0.45f);
    }

    /// <summary>The feed failing: gated static bursts over a falling, crushed tone.</summary>
    public static float[] CameraFailure()
    {
        var rng = new SeededRandom("CameraFailure");
        float dur = 1.4f;
        var b = Dsp.Seconds(Rate, dur);
        var bp = Biquad.BandPass(Rate, 2500f, 0.6f);
        double ph = 0;
        float gate = 1f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % (Rate / 25) == 0) gate = rng.Next() < 0.65f ? rng.Range(0.5f, 1f) : 0.05f;
            float f = 1400f * MathF.Exp(-t * 1.6f) + 90f;
            ph += f / Rate;
            float tone = MathF.Sign(MathF.Sin((float)(ph * Dsp.TwoPi))) * 0.3f;
            float noise = bp.Process(rng.Bipolar()) * 1.4f;
            float v = (noise * gate + tone) * (1f - t / dur * 0.6f);
            // Crush to 5 bits for a broken-digital edge.
            b[i] = MathF.Round(v * 16f) / 16f;
        }
        return Peaked(b, 0.003f, 0.05f, 0.7f);
    }

    /// <summary>
    /// Filtered noise whose centre glides from one frequency to the other, shared by PadOpen and
    /// PadClose. It returns the raw buffer, and the callers add their own sounds before fading and
    /// normalising. Both frequencies must be above zero, since the glide works on their ratio.
    /// </summary>
    private static float[] Whoosh(string seed, float dur, float fromHz, float toHz)
    {
        var rng = new SeededRandom(seed);
        var b = Dsp.Seconds(Rate, dur);
        var bp = new Biquad();
        for (int i = 0; i < b.Length; i++)
        {
            float u = i / (float)b.Length;
            // The glide is even in pitch, not in hertz: from 400 to 3500 Hz it passes about 1183
            // Hz halfway. Retuning every 16 samples, 2000 times a second, is often enough to sound
            // smooth.
            if ((i & 15) == 0) bp.Set(Rate, fromHz * MathF.Pow(toHz / fromHz, u), 1.2f, 2);
            // Half a sine wave over the whole length, so the noise swells from silence to its
            // loudest in the middle and back.
            b[i] = bp.Process(rng.Bipolar()) * MathF.Sin(MathF.PI * u) * 0.8f;
        }
        return b;
    }

    /// <summary>The tablet coming up: a rising whoosh and a two-note chirp.</summary>
    public static float[] PadOpen()
    {
        var b = Whoosh("PadOpen", 0.55f, 400f, 3500f);
        Instruments.Tone(b, Rate, 0.28f, 880f, 0.07f, 0.35f);
        Instruments.Tone(b, Rate, 0.36f, 1320f, 0.1f, 0.35f);
        Instruments.Noise(b, Rate, 0.0f, 0.03f, 0.5f, 300f, 3000f, new SeededRandom("PadOpen.clack"), 0.001f, 0.01f);
        return Peaked(b, 0.002f, 0.03f, 0.6f);
    }

    /// <summary>The tablet going down: a falling whoosh, a falling chirp and the clack of the case.</summary>
    public static float[] PadClose()
    {
        var b = Whoosh("PadClose", 0.5f, 3000f, 350f);
        Instruments.Tone(b, Rate, 0.02f, 1320f, 0.07f, 0.3f);
        Instruments.Tone(b, Rate, 0.1f, 660f, 0.1f, 0.3f);
        Instruments.Noise(b, Rate, 0.4f, 0.08f, 0.9f, 200f, 2500f, new SeededRandom("PadClose.clack"), 0.001f, 0.015f);
        Instruments.Thump(b, Rate, 0.4f, 180f, 80f, 0.08f, 0.4f, 0.01f);
        return Peaked(b, 0.002f, 0.02f, 0.6f);
    }

    /// <summary>Someone running down a hard corridor: eight quick steps with a slap-back from the walls.</summary>
    public static float[] Run()
    {
        var rng = new SeededRandom("Run_1");
        var b = Dsp.Seconds(Rate, 2.6f);
        for (int s = 0; s < 8; s++)
        {
            float t = 0.05f + s * 0.29f + rng.Range(-0.015f, 0.015f);
            float vel = 0.6f + 0.4f * (s / 7f) * rng.Range(0.85f, 1f); // coming closer
            Instruments.Thump(b, Rate, t, 140f, 55f, 0.12f, vel * 0.9f, 0.012f);
            Instruments.Noise(b, Rate, t, 0.06f, vel * 0.6f, 700f, 4500f, rng, 0.001f, 0.012f);
            Instruments.Noise(b, Rate, t + 0.02f, 0.05f, vel * 0.25f, 2000f, 7000f, rng, 0.002f, 0.015f); // shoe scuff
        }
        Dsp.AddEcho(b, Rate, 0.085f, 0.25f, 0.3f);
        return Peaked(b, 0.001f, 0.1f, 0.8f, new Room(0.15f, 0.6f, 0.4f));
    }

    /// <summary>The steel shutter rolling down and slamming.</summary>
    public static float[] DoorDown()
    {
        var rng = new SeededRandom("DoorDown");
        var b = Dsp.Seconds(Rate, 1.6f);
        float slam = 0.75f;
        for (float t = 0f; t < slam; t += 1f / rng.Range(28f, 36f))
        {
            float u = t / slam;
            Instruments.Metal(b, Rate, t, 700f + 300f * u, 0.12f + 0.1f * u, 0.03f, rng);
            Instruments.Noise(b, Rate, t, 0.02f, 0.12f, 1500f, 6000f, rng, 0.001f, 0.006f);
        }
        Instruments.Thump(b, Rate, slam, 120f, 45f, 0.5f, 1.0f, 0.03f);
        Instruments.Metal(b, Rate, slam, 190f, 0.9f, 0.25f, rng);
        Instruments.Noise(b, Rate, slam, 0.15f, 0.7f, 200f, 5000f, rng, 0.001f, 0.03f);
        return Peaked(b, 0.002f, 0.15f, 0.85f, new Room(0.2f, 0.5f, 0.4f));
    }

    /// <summary>The shutter winding up: motor whine and rattle, then the clunk of the stop.</summary>
    public static float[] DoorUp()
    {
        var rng = new SeededRandom("DoorUp");
        var b = Dsp.Seconds(Rate, 1.3f);
        float stop = 0.95f;
        var lp = Biquad.LowPass(Rate, 1200f);
        double ph = 0;
        for (int i = 0; i < (int)(stop * Rate); i++)
        {
            float t = i / (float)Rate;
            float f = 180f + 160f * (t / stop);
            ph += f / Rate;
            b[i] += lp.Process(Dsp.Saw((float)ph)) * 0.25f * Math.Min(1f, t / 0.05f);
        }
        for (float t = 0.02f; t < stop; t += 1f / rng.Range(22f, 30f))
            Instruments.Metal(b, Rate, t, 600f + rng.Range(-50f, 50f), 0.1f, 0.025f, rng);
        Instruments.Thump(b, Rate, stop, 200f, 90f, 0.2f, 0.7f, 0.015f);
        Instruments.Metal(b, Rate, stop, 320f, 0.5f, 0.1f, rng);
        return Peaked(b, 0.01f, 0.1f, 0.8f, new Room(0.15f, 0.5f, 0.4f));
    }

    /// <summary>A heavy blow on the closed shutter: a boom, a crack, and the steel ringing.</summary>
    public static float[] DoorHit()
    {
        var rng = new SeededRandom("DoorHit");
        var b = Dsp.Seconds(Rate, 1.4f);
        Instruments.Thump(b, Rate, 0f, 160f, 42f, 0.6f, 1.0f, 0.025f);
        Instruments.Noise(b, Rate, 0f, 0.12f, 0.9f, 300f, 6000f, rng, 0.0005f, 0.02f);
        Instruments.Metal(b, Rate, 0f, 150f, 1.0f, 0.35f, rng);
        Instruments.Metal(b, Rate, 0.004f, 410f, 0.4f, 0.15f, rng);
        var tmp = (float[])b.Clone();
        Dsp.Drive(tmp, 2.2f);
        for (int i = 0; i < b.Length; i++) b[i] = tmp[i];
        return Levelled(b, 0.0005f, 0.2f, Loudness.DoorBlowRms, new Room(0.25f, 0.6f, 0.35f), removeDc: false);
    }

    /// <summary>The jump-scare: a shrieking voice, torn noise and a low hit, driven hard and loud.</summary>
    public static float[] Scream()
    {
        var rng = new SeededRandom("Scream");
        float dur = 1.8f;
        var b = Dsp.Seconds(Rate, dur);
        var shriek = new VoiceProfile("scream", 620f, 1.35f, 0.25f, 0.5f, Doubled: true);
        VoiceSynth.Utter(b, Rate, 0.0f, 1.5f, shriek, Vowel.A, Vowel.I, 1.0f, 1.45f, 1.0f, rng, 1f, 0.04f, 0.01f, 0.2f);
        VoiceSynth.Utter(b, Rate, 0.03f, 1.4f, shriek with { BaseHz = 910f }, Vowel.E, Vowel.A, 1.05f, 1.3f, 0.7f, rng, 1f, 0.06f, 0.01f, 0.2f);
        Instruments.Noise(b, Rate, 0f, 1.6f, 0.6f, 900f, 8000f, rng, 0.005f, 0.6f);
        Instruments.Thump(b, Rate, 0f, 110f, 38f, 0.9f, 1.2f, 0.05f);
        // A dissonant cluster tears through the top.
        for (int k = 0; k < 4; k++)
        {
            double ph = rng.Next();
            float f = 1480f * MathF.Pow(2f, k * 1.1f / 12f);
            for (int i = 0; i < (int)(1.5f * Rate); i++)
            {
                float t = i / (float)Rate;
                ph += f * (1f + 0.02f * MathF.Sin(Dsp.TwoPi * 9f * t)) / Rate;
                b[i] += Dsp.Saw((float)ph) * 0.12f * Dsp.Ad(t, 0.02f, 0.7f);
            }
        }
        Dsp.Normalize(b, 1f);
        Dsp.Drive(b, 3.5f);
        return Peaked(b, 0.001f, 0.25f, 0.98f);
    }

    /// <summary>The office at night: mains hum, the ballast buzz of the lamp and a faint room tone; loops.</summary>
    public static float[] OfficeHum()
    {
        var rng = new SeededRandom("OfficeHum");
        // Six seconds of loop and half a second of overlap. The 50, 100 and 150 Hz tones and the
        // buzz complete whole cycles in six seconds, so only the random parts really need the
        // crossfade.
        int len = Rate * 6, fade = Rate / 2;
        var b = new float[len + fade];
        var room = new OnePole(Rate, 180f);
        var flick = new OnePole(Rate, 1.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float hum = 0.5f * MathF.Sin(Dsp.TwoPi * 50f * t) + 0.3f * MathF.Sin(Dsp.TwoPi * 100f * t + 0.3f) + 0.12f * MathF.Sin(Dsp.TwoPi * 150f * t + 0.9f);
            // The input is nearly always 0.2, holding the buzz near 0.5 + 0.5 * 0.2 = 0.6; a rare
            // draw above 0.995 feeds in a 3, which the slow filter smooths into a soft flicker.
            float buzzAmt = 0.5f + 0.5f * flick.Process(rng.Next() > 0.995f ? 3f : 0.2f);
            float buzz = 0.06f * Dsp.Saw(100f * t) * buzzAmt;
            float roomTone = room.Process(rng.Bipolar()) * 0.9f;
            b[i] = hum * 0.35f + buzz + roomTone;
        }
        return Dsp.Normalize(Dsp.CrossfadeLoop(b, len, fade), 0.35f);
    }

    /// <summary>
    /// The room lamp's ballast: a thin buzz at twice the mains (its odd harmonics, a saw's edge), with a
    /// slow unsteady swell; two seconds that loop.
    /// </summary>
    public static float[] LampBuzz()
    {
        var rng = new SeededRandom("LampBuzz");
        int len = Rate * 2, fade = Rate / 4;
        var b = new float[len + fade];
        var swell = new OnePole(Rate, 3f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float amount = 0.7f + 0.3f * swell.Process(rng.Next() > 0.998f ? 1f : rng.Next());
            float tone = 0.45f * MathF.Sin(Dsp.TwoPi * 100f * t) + 0.25f * MathF.Sin(Dsp.TwoPi * 300f * t + 0.4f) + 0.12f * MathF.Sin(Dsp.TwoPi * 500f * t + 1.3f);
            b[i] = (tone + 0.08f * Dsp.Saw(100f * t)) * amount;
        }
        return Dsp.Normalize(Dsp.CrossfadeLoop(b, len, fade), 0.3f);
    }

    /// <summary>A radio squelch: a burst of static and a short two-tone beep, for the tips.</summary>
    public static float[] Radio()
    {
        var rng = new SeededRandom("Radio");
        var b = Dsp.Seconds(Rate, 0.4f);
        Instruments.Noise(b, Rate, 0f, 0.12f, 0.6f, 800f, 6000f, rng, 0.002f, 0.05f);
        Instruments.Tone(b, Rate, 0.1f, 1000f, 0.08f, 0.4f);
        Instruments.Tone(b, Rate, 0.2f, 1250f, 0.1f, 0.4f);
        Instruments.Noise(b, Rate, 0.3f, 0.08f, 0.35f, 800f, 6000f, rng, 0.002f, 0.03f);
        var bp = Biquad.BandPass(Rate, 1500f, 0.5f);
        bp.Run(b);
        return Peaked(b, 0.002f, 0.02f, 0.6f);
    }

    /// <summary>
    /// The power dying: a relay clunks, the building's hum and the lamp's buzz sag in pitch and fade
    /// as the generator runs down, and a last tick of cooling metal.
    /// </summary>
    public static float[] PowerDown()
    {
        var rng = new SeededRandom("PowerDown");
        float dur = 3.6f;
        var b = Dsp.Seconds(Rate, dur);
        Instruments.Thump(b, Rate, 0f, 120f, 50f, 0.25f, 0.8f, 0.02f);
        Instruments.Noise(b, Rate, 0f, 0.05f, 0.6f, 400f, 5000f, rng, 0.0005f, 0.02f);
        double ph1 = 0, ph2 = 0, ph3 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The generator runs down: pitch falls from 50 Hz to a few hertz, the level with it.
            float run = MathF.Exp(-t / 0.9f);
            float hz = 6f + 44f * run;
            ph1 += hz / Rate;
            ph2 += 2 * hz / Rate;
            ph3 += 3 * hz / Rate;
            float hum = 0.5f * MathF.Sin(Dsp.TwoPi * (float)ph1) + 0.35f * MathF.Sin(Dsp.TwoPi * (float)ph2) + 0.2f * Dsp.Saw((float)ph3);
            float buzz = t < 0.6f ? 0.2f * Dsp.Saw((float)ph2) * (1f - t / 0.6f) * (rng.Next() > 0.3f ? 1f : 0.3f) : 0f;
            b[i] += (hum * run + buzz) * 0.8f;
        }
        Instruments.Metal(b, Rate, 2.9f, 900f, 0.05f, 0.2f, rng);
        return Levelled(b, 0.002f, 0.3f, -13f, new Room(0.2f, 0.6f, 0.4f));
    }

    /// <summary>The empty school's air: a low rumble of the building and a faint hiss; loops.</summary>
    public static float[] RoomTone()
    {
        var rng = new SeededRandom("RoomTone");
        int len = Rate * 10, fade = Rate;
        var b = new float[len + fade];
        var low = new OnePole(Rate, 90f);
        var air = Biquad.BandPass(Rate, 2200f, 0.4f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float swell = 0.8f + 0.2f * MathF.Sin(Dsp.TwoPi * 0.07f * t);
            b[i] = low.Process(rng.Bipolar()) * 2.2f * swell + air.Process(rng.Bipolar()) * 0.03f;
        }
        return Dsp.Normalize(Dsp.CrossfadeLoop(b, len, fade), 0.3f);
    }

    /// <summary>Something in the building settling: a slow, pitched creak of wood or metal.</summary>
    public static float[] Creak()
    {
        var rng = new SeededRandom("Creak");
        var b = Dsp.Seconds(Rate, 1.6f);
        double ph = 0;
        var bp = Biquad.BandPass(Rate, 700f, 2.5f);
        var jitter = new OnePole(Rate, 30f);
        for (int i = 0; i < (int)(1.1f * Rate); i++)
        {
            float t = i / (float)Rate;
            // Stick and slip: a rough pulse train whose rate wanders and slowly falls.
            float hz = 38f + 22f * MathF.Sin(Dsp.TwoPi * 0.8f * t) + 40f * jitter.Process(rng.Bipolar());
            ph += hz / Rate;
            float pulse = (float)(ph - Math.Floor(ph)) < 0.08f ? 1f : 0f;
            b[i] += bp.Process(pulse + rng.Bipolar() * 0.1f) * Dsp.Asr(t, 0.15f, 0.7f, 0.3f);
        }
        return Levelled(b, 0.01f, 0.3f, -16f, new Room(0.3f, 0.7f, 0.4f));
    }

    /// <summary>A door closing somewhere far off: a dull thud and the corridors' long echo.</summary>
    public static float[] DistantDoor()
    {
        var rng = new SeededRandom("DistantDoor");
        var b = Dsp.Seconds(Rate, 2.8f);
        Instruments.Thump(b, Rate, 0.02f, 110f, 45f, 0.3f, 0.9f, 0.02f);
        Instruments.Noise(b, Rate, 0.02f, 0.08f, 0.3f, 150f, 900f, rng, 0.002f, 0.04f);
        Instruments.Thump(b, Rate, 0.16f, 90f, 50f, 0.15f, 0.25f, 0.02f); // the latch
        Biquad.LowPass(Rate, 700f).Run(b);
        Dsp.AddEcho(b, Rate, 0.19f, 0.35f, 0.35f);
        return Levelled(b, 0.002f, 0.6f, -14f, new Room(0.5f, 0.9f, 0.5f));
    }

    /// <summary>A gust against the windows: band-passed noise that swells, whistles a little and dies.</summary>
    public static float[] Wind()
    {
        var rng = new SeededRandom("Wind");
        float dur = 5f;
        var b = Dsp.Seconds(Rate, dur);
        var bp = new Biquad();
        var sweep = new OnePole(Rate, 0.6f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            if ((i & 63) == 0) bp.Set(Rate, 350f + 900f * sweep.Process(rng.Next()), 4f, 2);
            float env = MathF.Sin(MathF.PI * t / dur);
            b[i] = bp.Process(rng.Bipolar()) * env * env;
        }
        return Levelled(b, 0.05f, 0.3f, -18f);
    }

    /// <summary>A room's reverb over a sound: mixed in at <see cref="Wet"/>, of a room <see cref="Size"/> with walls that damp by <see cref="Damp"/>.</summary>
    private readonly record struct Room(float Wet, float Size, float Damp);

    /// <summary>How a one-shot ends: the room's reverb if any, soft edges (seconds in and out), the peak at <paramref name="peak"/>.</summary>
    private static float[] Peaked(float[] b, float fadeIn, float fadeOut, float peak, Room? room = null)
    {
        if (room is { } r) Dsp.AddReverb(b, Rate, r.Wet, r.Size, r.Damp);
        Dsp.FadeEdges(b, Rate, fadeIn, fadeOut);
        return Dsp.Normalize(b, peak);
    }

    /// <summary>
    /// How a sound heard at a set loudness ends: the room's reverb if any, the DC taken out, soft
    /// edges, the level at <paramref name="rmsDb"/>.
    /// </summary>
    private static float[] Levelled(float[] b, float fadeIn, float fadeOut, float rmsDb, Room? room = null, bool removeDc = true)
    {
        if (room is { } r) Dsp.AddReverb(b, Rate, r.Wet, r.Size, r.Damp);
        if (removeDc) Dsp.RemoveDc(b, Rate);
        Dsp.FadeEdges(b, Rate, fadeIn, fadeOut);
        return Loudness.Level(b, rmsDb, Rate);
    }
}
