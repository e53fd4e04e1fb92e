using System.Numerics;
using Zelvar.Engine;
using Zelvar.Engine.Animation;
using Zelvar.Engine.UI;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Students;

/// <summary>The student states, in the order of their identifiers.</summary>
public enum StudentState
{
    GRAND = 0,
    PATROL = 1,
    CHASE = 2,
    ATTACK = 3,
    RETURN = 4,
    DEADLINE = 5,
    KILL = 6,
    JUMP = 7,
}

/// <summary>The voice categories of a student.</summary>
public enum StudentAudioState
{
    MOVE = 0,
    AVOID = 1,
    ATTACK = 2,
    KILL = 3,
    SPEC = 4,
}

/// <summary>
/// One student of the night. This part holds what the night shift reads and calls: the state, the
/// attribute asset, the radar icon, the animation controller, the placement and the voice request.
/// The students' own code extends it.
/// </summary>
public partial class UnitController : Behaviour
{
    public Animator? anim;
    public UnitData_SO? attribute;
    public StudentState state;
    public UiImage? icon;
}

/// <summary>A student's attributes, as far as the night shift reads them.</summary>
public partial class UnitData_SO
{
    public string name = "";
    public bool isBoss;
    public Sprite? icon3;
    // Rank letters of the attributes the custom night's window shows.
    public string S_physicalMax = "E";
    public string S_ignoble = "E";
    public string S_mysterious = "E";
    public string S_speed = "E";
}

public partial class UnitController
{
    /// <summary>Places the student for the night at <paramref name="point"/> and registers it with the window manager.</summary>
    public void Init(Vector3 point)
    {
        anim ??= SceneObject.GetComponent<Animator>();
        WndManager.Instance?.students.Add(this);
        Transform.Position = point;
    }

    /// <summary>A voice request of the given category.</summary>
    public void PlayAudio(StudentAudioState voice, float probability, float space)
    {
        lastVoice = voice;
        lastVoiceSpace = space;
        lastVoiceChance = probability;
    }

    private StudentAudioState lastVoice;
    private float lastVoiceSpace;
    private float lastVoiceChance;

    /// <summary>The last voice request (category, chance, spatial blend).</summary>
    public (StudentAudioState Voice, float Chance, float Space) LastVoiceRequest => (lastVoice, lastVoiceChance, lastVoiceSpace);
}
