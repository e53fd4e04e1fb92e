using Xunit.Abstractions;

namespace Zelvar.Game.Tests.Night;

[Collection(AloneCollection.Name)]
public class NightAllocationTests
{
    private readonly ITestOutputHelper _out;

    public NightAllocationTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void OfficeAndCameraFramesAllocateNothing()
    {
        using var f = new NightFixture(frameTime: 1f / 60f);
        f.StartNight(1);
        // The tips' typing and the drain's new number text are not frame work: leave them out.
        f.Manager.orletRoot!.SetWndState(false);
        f.Play.CancelInvoke(nameof(Zelvar.Game.Night.PlayWnd.BaseCostPower));
        f.Office.SetLight(true, true);  // flickering
        f.PointAt(0.02f, 0.5f);         // turning left, then resting on the limit
        f.Run(3f);
        // A played night starts long after the sound bank's warm-up thread has made every clip; this
        // night starts at once, so a clip the warm-up has not reached yet would be made on this thread
        // the first time it plays (the test failed when run alone, passed after others had made them).
        foreach (var path in Zelvar.Game.Audio.SoundBank.Paths) Zelvar.Game.Audio.SoundBank.Get(path)!.Prepare();
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(600);
        long office = GC.GetAllocatedBytesForCurrentThread() - before;
        f.Release(Key.Q);
        f.Run(2f);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(600); // the camera sweeps, the bands roll
        long camera = GC.GetAllocatedBytesForCurrentThread() - before;
        _out.WriteLine($"600 office frames: {office} bytes; 600 camera frames: {camera} bytes");
        Assert.Equal(0, office);
        Assert.Equal(0, camera);
    }
}
