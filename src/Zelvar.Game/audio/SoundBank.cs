using Zelvar.Game.Students;

namespace Zelvar.Game.Audio;

/// <summary>
/// Every sound of the game, made by the generators here and addressed by resource path
/// ("Audio/Effect/Click", "Audio/BGM/Title", "Audio/Effect/Voice/&lt;id&gt;/Move_1"). A clip is rendered
/// the first time it is asked for, or ahead of time by <see cref="StartWarmUp"/> on a background
/// thread. Clips are immutable and the same in every run, so one process-wide cache serves all
/// runtimes; the students' voices are those of the kinds of the runtime's content
/// (<see cref="GameContent.Current"/>), a voice cached by its parameters.
/// </summary>
public static class SoundBank
{
    public const string EffectFolder = "Audio/Effect/";
    public const string MusicFolder = "Audio/BGM/";
    public const string VoiceFolder = StudentKinds.VoiceFolder;

    private sealed record Entry(string Path, string ClipName, int Rate, Func<float[]> Render, AudioRole Role = AudioRole.Normal)
    {
        // Rendered the first time it is played or measured, or ahead of time by the warm-up.
        public readonly AudioClip Clip = MakeClip(ClipName, Render, Rate, Role);
    }

    private static readonly List<Entry> Fixed = BuildCatalogue();
    private static readonly Dictionary<string, Entry> FixedByPath = Index(Fixed);
    // One entry per voice and clip, whichever content asked for it first.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(VoiceProfile, string), Entry> VoiceClips = new();
    // The voices of a content's kinds, in roll-book order and by path.
    private sealed record VoiceSet(List<Entry> Order, Dictionary<string, Entry> ByPath);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameContent, VoiceSet> VoicesOf = new();

    private static AudioClip MakeClip(string name, Func<float[]> render, int rate, AudioRole role)
    {
        // Kept as 16-bit samples: half the memory of floats, and what an exported WAV file holds.
        var clip = AudioClip.CreateLater(name, render, 1, rate, SampleStorage.Pcm16);
        clip.Role = role;
        return clip;
    }

    /// <summary>The effects that warn of a student (the static gives way to them) and the bed that gives way.</summary>
    private static AudioRole EffectRole(string key) => key switch
    {
        "DoorHit" or "Run_1" => AudioRole.Warning,
        "Camera" or "LampBuzz" => AudioRole.Ducked,
        _ => AudioRole.Normal,
    };
    private static int _warmUpStarted;

    private static List<Entry> BuildCatalogue()
    {
        var list = new List<Entry>();
        void Music(string key, Func<float[]> f) => list.Add(new Entry(MusicFolder + key, key, Audio.Music.Rate, f));
        void Effect(string key, Func<float[]> f) => list.Add(new Entry(EffectFolder + key, key, SoundEffects.Rate, f, EffectRole(key)));

        // The title plays first, so it is first to be warmed.
        Music("Title", Audio.Music.Title);
        Effect("Click", SoundEffects.Click);
        Effect("Click2", SoundEffects.Click2);
        Effect("OfficeHum", SoundEffects.OfficeHum);
        Effect("LampBuzz", SoundEffects.LampBuzz);
        Effect("Camera", SoundEffects.CameraStatic);
        Effect("CameraFailure", SoundEffects.CameraFailure);
        Effect("PadOpen", SoundEffects.PadOpen);
        Effect("PadClose", SoundEffects.PadClose);
        Effect("Run_1", SoundEffects.Run);
        Effect("DoorDown", SoundEffects.DoorDown);
        Effect("DoorUp", SoundEffects.DoorUp);
        Effect("DoorHit", SoundEffects.DoorHit);
        Effect("Scream", SoundEffects.Scream);
        Effect("Radio", SoundEffects.Radio);
        Effect("PowerDown", SoundEffects.PowerDown);
        Effect("RoomTone", SoundEffects.RoomTone);
        Effect("Creak", SoundEffects.Creak);
        Effect("DistantDoor", SoundEffects.DistantDoor);
        Effect("Wind", SoundEffects.Wind);
        Music("Calm", Audio.Music.Calm);
        Music("Uneasy", Audio.Music.Uneasy);
        Music("Tense", Audio.Music.Tense);
        Music("Sad", Audio.Music.Sad);
        Music("Dark", Audio.Music.Dark);
        for (int s = 1; s <= 6; s++)
        {
            int story = s;
            Music("Death_" + s, () => Audio.Music.Death(story));
        }
        return list;
    }

    private static VoiceSet Voices(GameContent content) => VoicesOf.GetValue(content, static c =>
    {
        var list = new List<Entry>();
        foreach (var p in StudentVoices.Profiles(c.Roster))
            foreach (var clip in StudentVoices.ClipNames)
                list.Add(VoiceClips.GetOrAdd((p, clip), static key =>
                {
                    var (profile, name) = key;
                    return new Entry(StudentKinds.ClipPath(profile.Id, name), profile.Id + "_" + name, StudentVoices.Rate, () => StudentVoices.Render(profile, name),
                        StudentVoices.IsWarning(name) ? AudioRole.Warning : AudioRole.Normal);
                }));
        return new VoiceSet(list, Index(list));
    });

    private static Dictionary<string, Entry> Index(List<Entry> entries)
    {
        var d = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in entries) d[e.Path] = e;
        return d;
    }

    /// <summary>Every clip of the current content, in warm-up order: the fixed ones, then the kinds' voices.</summary>
    private static List<Entry> All()
    {
        var all = new List<Entry>(Fixed);
        all.AddRange(Voices(GameContent.Current).Order);
        return all;
    }

    /// <summary>Every path the bank answers for the current content, in warm-up order.</summary>
    public static IEnumerable<string> Paths
    {
        get { foreach (var e in All()) yield return e.Path; }
    }

    public static int Count => Fixed.Count + Voices(GameContent.Current).Order.Count;

    public static bool Contains(string path) => Find(path) != null;

    /// <summary>The clip at a resource path (rendered when first played, if the warm-up has not yet); none for a path the bank does not know.</summary>
    public static AudioClip? Get(string path) => Find(path)?.Clip;

    private static Entry? Find(string path)
    {
        if (path == null) return null;
        if (FixedByPath.TryGetValue(path, out var e)) return e;
        if (!path.StartsWith(VoiceFolder, StringComparison.Ordinal)) return null;
        return Voices(GameContent.Current).ByPath.GetValueOrDefault(path);
    }

    /// <summary>
    /// Renders the fixed clips (the music, the office's and the stories' effects) ahead of use, once per
    /// process, on one low-priority background thread, in catalogue order, so nothing is made during
    /// play. The students' voices are not among them: a night's voices are made when its story opens
    /// (<see cref="PrepareVoicesOf"/>), so the title and a night hold those of no kind they cannot hear
    /// (all nine kinds' voices are 10 MB, night 1 hears two). One thread, not several: the whole bank
    /// takes about 3 s of one core, well before a night can start (the title and the story come
    /// first), and a clip's render holds seconds of float samples and the passes that make them;
    /// rendered four at a time they raised a windowed start's peak memory by 30-50 MB.
    /// </summary>
    public static void StartWarmUp()
    {
        if (Interlocked.Exchange(ref _warmUpStarted, 1) != 0) return;
        foreach (var e in Fixed) Queue(e.Clip);
    }

    /// <summary>
    /// Queues the voices of the kinds <paramref name="kindIds"/> (a night's line-up) to be made on the
    /// warm-up thread, after what is queued already; those made already cost nothing.
    /// </summary>
    public static void PrepareVoicesOf(IEnumerable<string> kindIds)
    {
        foreach (var clip in VoiceClipsOf(kindIds)) Queue(clip);
    }

    /// <summary>Every voice clip of the kinds <paramref name="kindIds"/> in the current content (none for an id without a voice).</summary>
    public static List<AudioClip> VoiceClipsOf(IEnumerable<string> kindIds)
    {
        var ids = new HashSet<string>(kindIds, StringComparer.Ordinal);
        var clips = new List<AudioClip>();
        if (ids.Count == 0) return clips;
        foreach (var e in Voices(GameContent.Current).Order)
        {
            // A voice's path is the folder, the kind's id, then the clip's name.
            int slash = e.Path.IndexOf('/', VoiceFolder.Length);
            if (slash > 0 && ids.Contains(e.Path[VoiceFolder.Length..slash])) clips.Add(e.Clip);
        }
        return clips;
    }

    /// <summary>Queues the clips at <paramref name="paths"/> (a story's own sounds) for the warm-up thread; paths the bank does not know are skipped.</summary>
    public static void PrepareSoon(IEnumerable<string> paths)
    {
        foreach (var p in paths)
            if (Find(p) is { } e) Queue(e.Clip);
    }

    // Clips waiting for the warm-up thread, each once, in the order asked for.
    private static readonly System.Collections.Concurrent.BlockingCollection<AudioClip> Waiting = new();
    private static readonly HashSet<AudioClip> Queued = new(ReferenceEqualityComparer.Instance);
    private static int _workerStarted;

    private static void Queue(AudioClip clip)
    {
        if (clip.IsMade) return;
        lock (Queued)
            if (!Queued.Add(clip)) return;
        Waiting.Add(clip);
        if (Interlocked.Exchange(ref _workerStarted, 1) != 0) return;
        var worker = new Thread(() =>
        {
            int made = 0;
            foreach (var c in Waiting.GetConsumingEnumerable())
            {
                // The first clip (the title's music) at once; the rest once the first frame is on the screen.
                if (made++ > 0) RestMayStart.Wait(RestWaitLimit);
                c.Prepare();
                lock (Queued) Queued.Remove(c);
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "sound bank warm-up",
        };
        worker.Start();
    }

    private static readonly ManualResetEventSlim RestMayStart = new(false);

    /// <summary>How long the rest of the bank waits for <see cref="ReleaseWarmUp"/> (a host that never says, headless runs).</summary>
    public static readonly TimeSpan RestWaitLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Lets the warm-up go on past the title's music. The window calls it once its first frame is
    /// shown, so the sound bank does not compete with the start for the processor.
    /// </summary>
    public static void ReleaseWarmUp() => RestMayStart.Set();

    /// <summary>Writes every clip as a 16-bit WAV under <paramref name="directory"/> (by its path), returning the files written.</summary>
    public static List<string> Export(string directory, TextWriter? report = null)
    {
        var written = new List<string>();
        foreach (var e in All())
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var clip = e.Clip;
            clip.Prepare();
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            report?.WriteLine($"{e.Path,-44} {clip.Length,6:0.000} s  peak {clip.Peak():0.000}  rendered in {ms:0} ms");
            var file = System.IO.Path.Combine(directory, e.Path.Replace('/', System.IO.Path.DirectorySeparatorChar) + ".wav");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            using (var fs = File.Create(file)) WavFile.Write16(fs, clip);
            written.Add(file);
        }
        return written;
    }
}
