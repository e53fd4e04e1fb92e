using Zelvar.Engine.Animation;

namespace Zelvar.Game.Tests.Students;

/// <summary>A student's figure plays its states every frame without a byte of garbage: the poses are keys laid down once, the pace is a number.</summary>
[Collection(AloneCollection.Name)]
public class FigureAllocationTests
{
    [Fact]
    public void AFigurePlayingItsStatesAllocatesNothingPerFrame()
    {
        using var w = new TestWorld(1f / 60f);
        GameAudio.RegisterAssets();
        var mixer = new SceneObject("Audio").AddComponent<AudioManaqer>();
        mixer.audioMixer = GameMixer.Create();
        w.Step();
        var copy = StudentTemplates.Build("Xiaoman")!.Instantiate();
        copy.GetComponent<UnitController>()!.Enabled = false;
        copy.GetComponent<StudentCues>()!.Enabled = false;
        copy.GetComponent<NavMeshAgent>()!.Speed = 2.4f;
        var anim = copy.GetComponent<Animator>()!;
        string[] states = ["Move", "Look", "Rest", "Attack", "Move", "JumpKill"];
        // Once round every state first: what a state needs the first time it plays is made then.
        foreach (var s in states)
        {
            anim.Play(s);
            w.Step(120);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in states)
        {
            anim.Play(s);
            w.Step(100);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
