/*
 * Pins down how ResManager turns short names into AssetStore paths and which answers it keeps.
 * Each test opens a TestWorld, registers loaders, generated assets or templates with the static
 * AssetStore, then calls the static ResManager and compares returned instances or the number of
 * loads. A cached answer is recognised by a load count that stays still, so the counts matter as
 * much as the returned objects. The last test follows a scene load across frames, which move only
 * when the test calls Step.
 */
namespace Zelvar.Game.Tests.Foundation;

public class ResManagerTests
{
    /// <summary>A store whose sounds are counted: "Audio/Effect/Click" exists, everything else is missing.</summary>
    private sealed class CountingSounds
    {
        public readonly List<string> Loads = new();
        public readonly AudioClip Click = AudioClip.Create("Click", new float[] { 0, 0.5f, 0 }, 1, 8000);

        public CountingSounds()
        {
            AssetStore.RegisterLoader<AudioClip>(path =>
            {
                // The path is recorded before the answer is chosen, so misses count as loads too.
                Loads.Add(path);
                return path == "Audio/Effect/Click" ? Click : null;
            });
        }
    }

    [Fact]
    public void ACachedSoundIsLoadedOnceUnderItsFullPath()
    {
        using var w = new TestWorld();
        var sounds = new CountingSounds();
        var first = ResManager.LoadAudio("Effect/" + "Click", true);
        var second = ResManager.LoadAudio("Effect/Click", true);
        Assert.Same(sounds.Click, first);
        Assert.Same(first, second);
        // One entry for two calls shows that the second came from the cache, and that "Audio/" was
        // put in front of the name before the store was asked.
        Assert.Equal(new[] { "Audio/Effect/Click" }, sounds.Loads);
        // Without caching the stored clip is still the answer, and nothing is loaded.
        Assert.Same(first, ResManager.LoadAudio("Effect/Click", false));
        Assert.Single(sounds.Loads);
    }

    [Fact]
    public void AMissingSoundIsRememberedAsMissingOnlyWhenCaching()
    {
        using var w = new TestWorld();
        var sounds = new CountingSounds();
        Assert.Null(ResManager.LoadAudio("Effect/Nope", false));
        Assert.Null(ResManager.LoadAudio("Effect/Nope", false));
        Assert.Equal(2, sounds.Loads.Count); // not caching: asked every time
        Assert.Null(ResManager.LoadAudio("Effect/Gone", true));
        Assert.Null(ResManager.LoadAudio("Effect/Gone", true));
        // The flag decides only whether an answer is stored: a miss remembered by an earlier
        // caching call also answers a call with caching off. The total is therefore 2 for Nope
        // plus 1 for Gone.
        Assert.Null(ResManager.LoadAudio("Effect/Gone", false));
        Assert.Equal(3, sounds.Loads.Count); // remembered as missing after the first try
        Assert.Empty(w.Log.Entries); // a missing asset is not reported
    }

    [Fact]
    public void TexturesAreNeverCachedAndSpritesAreWhenAsked()
    {
        using var w = new TestWorld();
        int made = 0;
        AssetStore.RegisterGenerated("Image/Title/Bg", () => { made++; return new Texture(2, 2); });
        // Loads are measured as a difference from this reading, so earlier ones do not matter.
        int before = AssetStore.LoadCount;
        var t1 = ResManager.LoadTexture2D("Title/Bg", true);
        ResManager.LoadTexture2D("Title/Bg", true);
        Assert.NotNull(t1);
        Assert.Equal(2, AssetStore.LoadCount - before); // each call goes to the store

        before = AssetStore.LoadCount;
        var s1 = ResManager.LoadSprite("Title/Bg", true);
        var s2 = ResManager.LoadSprite("Title/Bg", false);
        var s3 = ResManager.LoadSprite("Title/Bg", true);
        Assert.Same(s1, s2);
        Assert.Same(s1, s3);
        // Only the first of the three calls reaches the store; the second gets the stored sprite
        // although it asks for no caching.
        Assert.Equal(1, AssetStore.LoadCount - before);
        // The sprite wraps the very texture loaded above, so repeated loads of this path give one
        // shared object, not copies.
        Assert.Same(t1, s1!.Texture);
    }

    [Fact]
    public void PrefabsAreNewInstancesPlacedAsAskedAndMissingOnesCreateNothing()
    {
        using var w = new TestWorld();
        var template = SceneObject.CreateTemplate("StuIcon");
        // A pose away from the origin makes it visible below whether an instance keeps the
        // template's placement or has it replaced.
        template.Transform.LocalPosition = new Vector3(5, 5, 5);
        template.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        AssetStore.RegisterTemplate("UI/StuIcon", template);

        int roots = w.Runtime.Roots.Count;
        Assert.Null(ResManager.LoadPrefab("UI/Missing", true, Vector3.One));
        Assert.Null(ResManager.LoadPrefabUI("UI/Missing", new SceneObject("Root").Transform, true));
        Assert.Equal(roots + 1, w.Runtime.Roots.Count); // only the root made here

        var a = ResManager.LoadPrefab("UI/StuIcon", true, new Vector3(1, 2, 3))!;
        Assert.NotSame(template, a);
        Assert.Null(a.Parent);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // The template's 90 degree turn is dropped, just as its position was replaced by the one
        // asked for.
        Assert.Equal(Quaternion.Identity, a.Transform.Rotation);

        var parent = new SceneObject("IconRoot");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var b = ResManager.LoadPrefabUI("UI/StuIcon", parent.Transform, false)!;
        Assert.Same(parent, b.Parent);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        // With the flag false the instance sits at the world origin, not at its parent, so its
        // local position is 0 - 10 = -10 on x.
        Assert.Equal(new Vector3(-10, 0, 0), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 5, 5), template.Transform.Position); // the template is untouched
    }

    [Fact]
    public void LoadResWithoutAMapNeverCachesAndWithOneKeepsWhatItHolds()
    {
        using var w = new TestWorld();
        var sounds = new CountingSounds();
        // The key is present with a null value, which must be told apart from an absent key.
        var map = new Dictionary<string, AudioClip?> { ["Audio/Effect/Held"] = null };
        Assert.Null(ResManager.LoadRes("Audio/Effect/Held", map, true));
        // The type argument is spelled out because a null map gives the compiler nothing to infer
        // it from.
        Assert.Null(ResManager.LoadRes<AudioClip>("Audio/Effect/Missing", null, true));
        Assert.Equal(new[] { "Audio/Effect/Missing" }, sounds.Loads); // a held none is an answer
        Assert.Same(sounds.Click, ResManager.LoadRes("Audio/Effect/Click", map, false));
        // With caching off the loaded clip is returned but the caller's map is not written to.
        Assert.False(map.ContainsKey("Audio/Effect/Click"));
    }

    [Fact]
    public void CachesBelongToTheRunAndObjectsAreListedByFolder()
    {
        // The block disposes the first world before the second opens, so the two runs do not
        // overlap.
        using (var first = new TestWorld())
        {
            var sounds = new CountingSounds();
            ResManager.LoadAudio("Effect/Click", true);
            Assert.Single(sounds.Loads);
        }
        using var w = new TestWorld();
        var again = new CountingSounds();
        ResManager.LoadAudio("Effect/Click", true);
        Assert.Single(again.Loads); // a new run starts with empty caches

        AssetStore.RegisterGenerated("Image/Faces/B", () => new Texture(1, 1, "B"));
        AssetStore.RegisterGenerated("Image/Faces/A", () => new Texture(1, 1, "A"));
        // B was registered first, so the expected order is by name, not by registration.
        Assert.Equal(new[] { "A", "B" }, ResManager.LoadObjects<Texture>("Image/Faces").Select(t => t.Name));
        Assert.Empty(ResManager.LoadObjects<Texture>("Image/None"));
    }

    [Fact]
    public void LoadingTheOneSceneCompletesAtTheFrameEndAndWaitsWhileActivationIsHeld()
    {
        using var w = new TestWorld();
        int loaded = 0;
        ResManager.AsyncLoadScene("Elsewhere", () => loaded++, false);
        Assert.Null(ResManager.AsyncOp);
        // An unknown scene name leaves no operation behind and logs one warning; the count of 0
        // checked further down shows its callback did not run either.
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning);

        ResManager.AsyncLoadScene(ResManager.GameSceneName, () => loaded++, true);
        // Kept in a local because ResManager.AsyncOp is null again once the load completes, and
        // IsDone is read after that.
        var op = ResManager.AsyncOp!;
        w.Step(3);
        Assert.Equal(0, loaded); // held by the loading window
        op.AllowSceneActivation = true;
        w.Step();
        Assert.Equal(1, loaded);
        Assert.True(op.IsDone);
        Assert.Null(ResManager.AsyncOp);
        // One more frame shows that the callback does not run a second time.
        w.Step();
        Assert.Equal(1, loaded);
    }
}
