using Zelvar.Engine.Audio;

namespace Zelvar.Game.Tests.Night;

/// <summary>The shown camera's room is heard through the tablet; the office stays the listener.</summary>
public class TabletSoundTests
{
    [Fact]
    public void TheShownCamerasRoomIsHeardCentredAndOnlyWhileItIsShown()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        var log = new AudioPlayLog();
        AudioSystem.Current.PlayLog = log;
        f.StartNight(1);
        var map = AreaManager.Map!;
        // The camera whose room is farthest from the office.
        int k = 1 + Enumerable.Range(0, map.Cameras.Count)
            .OrderByDescending(i => Vector2.Distance(map.FindRoom(map.Cameras[i].Room)!.Centre, new Vector2(100, 72))).First();
        var room = map.FindRoom(map.Cameras[k - 1].Room)!;
        var o = new SceneObject("Probe");
        o.Transform.Position = new Vector3(room.Centre.X, 1f, room.Centre.Y);
        var s = o.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MinDistance = 2f;
        s.MaxDistance = 24f;
        var clip = AssetStore.Load<AudioClip>("Audio/Effect/Creak")!;
        float Heard()
        {
            s.PlayOneShot(clip);
            var p = log.Plays[^1];
            Assert.Equal(p.Left, p.Right, 3); // centred: the tablet's speaker, not a side of the office
            return p.Left;
        }
        Assert.Equal(0f, Heard(), 3); // from the office the room is out of reach
        f.Manager.ToCamera(k);
        f.Run(0.2f);
        Assert.Equal(k, f.Manager.nowCameraIndex);
        Assert.Equal(TabletSound.Gain, Heard(), 3);
        f.Manager.ToCamera(k == 1 ? 2 : 1);
        f.Run(0.2f);
        Assert.Equal(0f, Heard(), 3); // another room is watched now
    }
}
