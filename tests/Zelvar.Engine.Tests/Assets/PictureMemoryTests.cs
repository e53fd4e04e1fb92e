using Zelvar.Engine.Assets;

namespace Zelvar.Engine.Tests.Assets;

/// <summary>A file's picture held once: its managed pixels go when a host has them elsewhere, and come back from the file.</summary>
public class PictureMemoryTests
{
    private static Texture Painted()
    {
        var t = new Texture(8, 6, "painted");
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 30), (byte)(y * 40), 90, 255));
        t.Apply();
        return t;
    }

    private static string WriteFile(string dir, Texture picture)
    {
        var file = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, Png.Encode(picture));
        return file;
    }

    // Apart, so no local of the test keeps the first pixels alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<byte[]> ShowAndLetGo(Texture tex, Texture original)
    {
        Assert.Equal(original.Pixels, tex.Pixels);
        Assert.True(tex.CanReleasePixels);
        var first = new WeakReference<byte[]>(tex.Pixels);
        Assert.True(tex.ReleasePixels());
        return first;
    }

    // Apart as well: the target a look takes stays in a slot of the caller's frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<byte[]> pixels) => pixels.TryGetTarget(out _);

    [Fact]
    public void AFilesPictureLetsItsPixelsGoAndMakesTheSameOnesAgainFromTheFile()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-pictures-").FullName;
        try
        {
            var original = Painted();
            var file = WriteFile(dir, original);
            var tex = Png.DecodeFileLater(file, out var error, "p")!;
            Assert.Null(error);
            var first = ShowAndLetGo(tex, original);
            Assert.False(tex.HasPixels);
            Assert.False(tex.ReleasePixels());
            // Nothing else holds them now (the file cache holds them weakly): they are collected. A few
            // rounds, so a collection that a busy machine's other threads hold off still counts.
            for (int round = 0; round < 5 && IsAlive(first); round++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                if (IsAlive(first)) Thread.Sleep(50);
            }
            Assert.False(IsAlive(first));
            Assert.Equal(original.Pixels, tex.Pixels);
            Assert.Equal(original.GetPixel(7, 5), tex.GetPixel(7, 5));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TwoTexturesOfOneFileShareItsPixelsUntilBothLetThemGo()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-pictures-").FullName;
        try
        {
            var file = WriteFile(dir, Painted());
            var a = Png.DecodeFileLater(file, out _, "a")!;
            var b = Png.DecodeFileLater(file, out _, "b")!;
            Assert.Same(a.Pixels, b.Pixels);
            var shared = a.Pixels;
            Assert.True(a.ReleasePixels());
            // b still holds them, so a made again shares b's, not a second copy.
            Assert.Same(shared, a.Pixels);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void WithoutAWindowPicturesAreNotDecodedAheadOnlyWhenRead()
    {
        // Engine tests have no window: nothing here says pictures may be decoded ahead.
        Assert.False(Png.DecodingAhead);
        var dir = Directory.CreateTempSubdirectory("zelvar-pictures-").FullName;
        try
        {
            var original = Painted();
            var tex = Png.DecodeFileLater(WriteFile(dir, original), out _, "later")!;
            // Longer than the decoding ahead waits for a host that never says.
            Thread.Sleep(Png.AheadWaitLimit + TimeSpan.FromMilliseconds(500));
            Assert.False(tex.HasPixels);
            Assert.Equal(original.Pixels, tex.Pixels);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The simulator plays a night in a fraction of a second: a world's story pictures waiting two
    // seconds for a window that never comes kept dozens of finished worlds alive.
    [Fact]
    public void WithoutAWindowNothingWaitsToDecodeAhead()
    {
        Assert.False(Png.DecodingAhead);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(Png.WaitForDecodingAhead());
        Assert.True(clock.Elapsed < Png.AheadWaitLimit / 4, $"waited {clock.Elapsed.TotalMilliseconds:0} ms");
    }

    // Made apart, so no slot of the test's frame holds the texture.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Texture> LoadAndRead(string file)
    {
        var tex = Png.DecodeFileLater(file, out _, "dropped")!;
        Assert.NotEmpty(tex.Pixels);
        return new WeakReference<Texture>(tex);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<Texture> texture) => texture.TryGetTarget(out _);

    // Without a window the decoder keeps no picture of its own: a world's pictures go with the world
    // (the simulator plays thousands of worlds in one process).
    [Fact]
    public void WithoutAWindowTheDecoderHoldsNoPictureOnceItsWorldLetsItGo()
    {
        Assert.False(Png.DecodingAhead);
        var dir = Directory.CreateTempSubdirectory("zelvar-pictures-").FullName;
        try
        {
            var texture = LoadAndRead(WriteFile(dir, Painted()));
            for (int round = 0; round < 5 && IsAlive(texture); round++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                if (IsAlive(texture)) Thread.Sleep(50);
            }
            Assert.False(IsAlive(texture));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, Func<string, Texture>> KeptPictures => new()
    {
        { "made in memory", _ => Painted() },
        { "decoded from bytes", file => Png.Decode(File.ReadAllBytes(file), out _)! },
        {
            "a file's picture painted on", file =>
            {
                var t = Png.DecodeFileLater(file, out _, "painted on")!;
                t.SetPixel(0, 0, Color.White);
                t.Apply();
                return t;
            }
        },
    };

    // Pixels that cannot be made again from a file are never let go.
    [Theory]
    [MemberData(nameof(KeptPictures))]
    public void PicturesThatCannotBeMadeAgainKeepTheirPixels(string what, Func<string, Texture> make)
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-pictures-").FullName;
        try
        {
            var tex = make(WriteFile(dir, Painted()));
            var before = tex.Pixels.ToArray();
            Assert.False(tex.CanReleasePixels, what);
            Assert.False(tex.ReleasePixels(), what);
            Assert.True(tex.HasPixels, what);
            Assert.Equal(before, tex.Pixels);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheMemoryReportCountsManagedPicturesAndSamplesAndReadsTheProcess()
    {
        var held = new Texture(64, 64, "held");
        var report = MemoryReport.Take();
        var pictures = Assert.Single(report, e => e.Kind == "pictures (managed pixels)");
        Assert.True(pictures.Bytes >= held.Pixels.Length);
        Assert.Single(report, e => e.Kind == "sound samples");
        Assert.True(Assert.Single(report, e => e.Kind == "managed heap (committed)").Bytes > 0);
        if (OperatingSystem.IsLinux())
        {
            var rss = Assert.Single(report, e => e.Kind == "process resident (RSS)").Bytes;
            Assert.InRange(rss, 1L << 20, Assert.Single(report, e => e.Kind == "process resident at its peak").Bytes);
        }
        Assert.All(MemoryReport.Format(report), line => Assert.StartsWith("memory: ", line));
        GC.KeepAlive(held);
    }
}
