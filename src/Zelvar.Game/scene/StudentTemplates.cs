using Zelvar.Game.Audio;
using Zelvar.Game.Students;

namespace Zelvar.Game.Scene;

/// <summary>
/// The student kinds as scene-object templates under "Students/&lt;id&gt;": the controller with the
/// kind's attributes, a walking agent, a voice routed to the students' mixer group, the five
/// animation states and a low-poly figure with a face. A template is made the first time it is
/// asked for (the night's line-up, the custom-night window).
/// </summary>
public static partial class StudentTemplates
{
    public const string PathPrefix = "Students/";

    // Agent settings for a walking figure: stops a step short of its goal, gets going within a
    // second, turns about as quickly as a person turning round.
    public const float StoppingDistance = 0.25f;
    public const float Acceleration = 5f;
    public const float AngularSpeed = 300f;
    public const float AgentRadius = 0.35f;

    public static readonly string[] StateNames = { "Look", "Rest", "Move", "Attack", "JumpKill" };

    /// <summary>Registers a template factory for every kind of the roster; a template already registered under a kind's path (by a test, say) is kept.</summary>
    public static void Register()
    {
        foreach (var id in RosterLoader.Ids)
        {
            var kind = id;
            if (AssetStore.Load<SceneObject>(PathPrefix + kind) != null) continue;
            AssetStore.RegisterGenerated<SceneObject>(PathPrefix + kind, () => Build(kind)!);
        }
    }

    /// <summary>The template of one kind, from its file; none when the file is unusable.</summary>
    public static SceneObject? Build(string id)
    {
        var entry = RosterLoader.Load(id, MapPointNames());
        return entry == null ? null : Build(entry);
    }

    public static SceneObject Build(RosterEntry entry)
    {
        var root = SceneObject.CreateTemplate(entry.Id);
        var figure = BuildFigure(root, entry);

        var agent = root.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = StoppingDistance;
        agent.Acceleration = Acceleration;
        agent.AngularSpeed = AngularSpeed;
        agent.Radius = AgentRadius;
        agent.AutoBraking = true;
        agent.AvoidancePriority = entry.Data.AvoidancePriority;

        var voice = root.AddComponent<AudioSource>();
        voice.OutputAudioMixerGroup = AudioManaqer.GetMixGroup(GameMixer.StudentGroup);
        voice.SpatialBlend = 0.98f;
        voice.RolloffMode = AudioRolloffMode.Linear;
        voice.MinDistance = 2f;
        voice.MaxDistance = 45f;

        // The chase cue has an emitter of its own: played flat, so it is heard from anywhere, and
        // the voices that follow it on the student's voice emitter do not cut it off.
        var cueObject = new SceneObject(UnitController.CueEmitterName);
        cueObject.SetParent(root, false);
        var cue = cueObject.AddComponent<AudioSource>();
        cue.OutputAudioMixerGroup = AudioManaqer.GetMixGroup(GameMixer.StudentGroup);
        cue.SpatialBlend = 0f;

        // Steps and the breath at a door come from where the student is: panned to its side, louder as it nears.
        var stepsObject = new SceneObject(StudentCues.EmitterName);
        stepsObject.SetParent(root, false);
        var steps = stepsObject.AddComponent<AudioSource>();
        steps.OutputAudioMixerGroup = AudioManaqer.GetMixGroup(GameMixer.StudentGroup);
        steps.SpatialBlend = 1f;
        steps.RolloffMode = AudioRolloffMode.Linear;
        steps.MinDistance = 1.5f;
        steps.MaxDistance = 24f;

        // The mixer's groups are known once the audio manager has registered; a template made while
        // the scene is still being built routes its copies when they are placed.
        root.AddComponent<StudentVoiceRouting>();

        root.AddComponent<FigureMotion>().stride = figure.Stride;
        var anim = root.AddComponent<Animator>();
        AddStates(anim, figure);

        var unit = root.AddComponent<UnitController>();
        unit.attribute = entry.Data;
        // After the controller, so it hears each frame's state once the machine has moved.
        var cues = root.AddComponent<StudentCues>();
        cues.kind = entry.Id;
        cues.gait = entry.Kind.Voice.Steps;
        return root;
    }

    /// <summary>The names of the map's route points, when the map is in the scene (to check routes against).</summary>
    private static HashSet<string>? MapPointNames()
    {
        if (!AreaManager.isInit()) return null;
        var own = AreaManager.Instance!.SceneObject;
        if (own.ChildCount == 0) return null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < own.ChildCount; i++) names.Add(own.GetChild(i).Name);
        return names;
    }
}

/// <summary>Routes a placed student's emitters to the students' mixer group, so the sound volume reaches them.</summary>
public sealed class StudentVoiceRouting : Behaviour
{
    protected override void Awake()
    {
        var sources = new List<AudioSource>();
        SceneObject.GetComponentsInChildren(sources, true);
        foreach (var source in sources)
            if (source.OutputAudioMixerGroup == null)
                source.OutputAudioMixerGroup = AudioManaqer.GetMixGroup(GameMixer.StudentGroup);
    }
}
