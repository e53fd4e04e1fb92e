/*
 * Checks the PNG codec on its own, then the AssetStore that finds pictures, data files, generated
 * assets and templates by path. The store is called through static methods but answers for the
 * current Runtime, so the store tests create one over a temporary content folder before loading
 * anything. Failures do not throw: a load gives null or a blank picture, and the tests read the
 * runtime's log entries to see what was reported. The order of loads therefore matters wherever
 * log entries are counted.
 */
using Zelvar.Engine.Assets;

namespace Zelvar.Engine.Tests.Assets;

public class PngTests
{
    [Fact]
    public void EncodedPicturesDecodeToTheSamePixels()
    {
        // Width and height differ and the channels follow x, y, their product and a falling x, so
        // swapped axes or channels would show. The unmasked values stay within a byte (36 × 7 =
        // 252, 22 × 11 = 242), while x × y reaches 792 and needs the mask.
        var tex = new Texture(37, 23, "gradient");
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, Color.FromBytes((byte)(x * 7), (byte)(y * 11), (byte)((x * y) & 255), (byte)(255 - x * 3)));
        var bytes = Png.Encode(tex);
        var back = Png.Decode(bytes, out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((37, 23), (back!.Width, back.Height));
        Assert.Equal(tex.Pixels, back.Pixels);
    }

    /// <summary>
    /// Whole files are given as hex, so the decoder is tested on colour types and row filters
    /// without relying on what Png.Encode produces.
    /// </summary>
    [Theory]
    // 2×2 grey; the second row uses the "sub" filter.
    [InlineData("89504e470d0a1a0a0000000d494844520000000200000002080000000057dd52f80000000e49444154789c631068605410000002a900c208d8479d0000000049454e44ae426082",
        "101010ff808080ff202020ff303030ff")]
    // 3×1 palette red, green, blue with transparency for the first two entries.
    [InlineData("89504e470d0a1a0a0000000d49484452000000030000000108030000002c3ee48600000009504c5445ff000000ff000000ff2d4acd8a0000000274524e53ff80080fb36a0000000c49444154789c6360606402000008000436e0b0a60000000049454e44ae426082",
        "ff0000ff00ff00800000ffff")]
    // 1×2 RGB; the second row uses the Paeth filter.
    [InlineData("89504e470d0a1a0a0000000d494844520000000100000002080200000016e321700000001049444154789c63e012916361646404000172004410b2388f0000000049454e44ae426082",
        "0a141eff0b151fff")]
    public void DecodesGreyPaletteAndRgbWithRowFilters(string fileHex, string rgbaHex)
    {
        var tex = Png.Decode(Convert.FromHexString(fileHex), out var error);
        Assert.Null(error);
        // Pixels are compared as four bytes each, row by row, so the 2×2 picture needs 32 hex
        // digits. ToHexString gives capitals, hence the lowering.
        Assert.Equal(rgbaHex, Convert.ToHexString(tex!.Pixels).ToLowerInvariant());
    }

    /// <summary>
    /// A refusal returns null and puts the reason in the out parameter. Only a fragment of the
    /// message is matched, so the rest of its wording may change.
    /// </summary>
    [Theory]
    [InlineData("89504e470d0a1a0a0000000d49484452000000010000000110000000006aee47160000000b49444154789c636060000000030001b8ad3a630000000049454e44ae426082", "bit depth 16")]
    [InlineData("89504e470d0a1a0a0000000d49484452000000010000000108000000014d79abc30000000a49444154789c636000000002000148afa4710000000049454e44ae426082", "interlaced")]
    [InlineData("89504e470d0a1a0a0000000d494844520000000200000002080000000057dd52f90000000e49444154789c631068605410000002a900c208d8479d0000000049454e44ae426082", "damaged")]
    [InlineData("89504e470d0a1a0a0000000d494844520000000200000002080000000057dd52f80000000e49444154789c63", "cut short")]
    [InlineData("474946383961", "not a PNG")]
    // Checksums right, but the compressed data asks for a preset dictionary.
    [InlineData("89504e470d0a1a0a0000000d49484452000000010000000108000000003a7e9b550000000e494441547820000000016310000000120011beb39d7e0000000049454e44ae426082", "damaged")]
    public void RefusesWhatItCannotReadAndSaysWhy(string fileHex, string reason)
    {
        var tex = Png.Decode(Convert.FromHexString(fileHex), out var error);
        Assert.Null(tex);
        Assert.Contains(reason, error);
    }
}

/// <summary>
/// xUnit makes a new instance of this class for each test case, so every case gets its own folder
/// and runtime, and neither files, registrations nor log entries carry over.
/// </summary>
public class AssetStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zelvar-assets-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _runtime;

    public sealed class Settings
    {
        public string Title { get; set; } = "";
        public int Level { get; set; }
    }

    public AssetStoreTests()
    {
        // The store needs a compiled contract for Settings before the first JSON load, since
        // reading does not fall back on reflection.
        AssetStore.AddJsonContracts(AssetTestJson.Default);
        Directory.CreateDirectory(Path.Combine(_root, "Image", "Title"));
        Directory.CreateDirectory(Path.Combine(_root, "GameData", "Sub"));
        var tex = new Texture(4, 2);
        tex.Fill(Color.Red);
        File.WriteAllBytes(Path.Combine(_root, "Image", "Title", "Bg.png"), Png.Encode(tex));
        // Three bytes are too few for a PNG signature, so this file is refused as soon as it is
        // loaded.
        File.WriteAllBytes(Path.Combine(_root, "Image", "Title", "Broken.png"), new byte[] { 1, 2, 3 });
        // The keys here are lower case, while Sub/A.json writes "Title" in capitals as the
        // property does. Tests expect values from both, so key matching must ignore case.
        File.WriteAllText(Path.Combine(_root, "GameData", "B.json"), "{\"title\":\"夜班\",\"level\":2}");
        File.WriteAllText(Path.Combine(_root, "GameData", "Sub", "A.json"), "{\"Title\":\"a\"}");
        // The text stops before the value, which makes it a parse failure instead of a missing
        // file.
        File.WriteAllText(Path.Combine(_root, "GameData", "Bad.json"), "{\"Title\": ");
        File.WriteAllText(Path.Combine(_root, "secret.json"), "{\"Title\":\"outside\"}");
        // Creating the runtime makes it the current one for this thread, and the static AssetStore
        // calls then use its content root. Log output is turned off, but Logger.Entries still
        // collects what the tests count.
        _runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, ContentRoot = Path.Combine(_root) });
    }

    /// <summary>
    /// The runtime goes first, so it is finished with the content folder before that is deleted.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Counts entries at exactly the level passed in, so despite its name it serves for warnings
    /// too.
    /// </summary>
    private int Errors(LogLevel level) => _runtime.Logger.Entries.Count(e => e.Level == level);

    [Fact]
    public void LoadsPicturesAndDataByPathWithoutExtension()
    {
        var tex = AssetStore.Load<Texture>("Image/Title/Bg");
        Assert.Equal((4, 2), (tex!.Width, tex.Height));
        Assert.Equal(Color.Red, tex.GetPixel(3, 1));
        // A sprite can be asked for from the same picture path: it takes its name from the file
        // name without extension and its size from the texture.
        var sprite = AssetStore.Load<Sprite>("Image/Title/Bg");
        Assert.Equal(("Bg", 4, 2), (sprite!.Name, sprite.Width, sprite.Height));
        var data = AssetStore.LoadJson<Settings>("GameData/B");
        Assert.Equal(("夜班", 2), (data!.Title, data.Level));
        // The general Load reaches the same JSON file, because no loader is registered for
        // Settings in this test.
        Assert.Equal("夜班", AssetStore.Load<Settings>("GameData/B")!.Title);
        Assert.NotSame(AssetStore.LoadJson<Settings>("GameData/B"), data); // data files are read anew on each load
    }

    [Fact]
    public void APictureFileIsOneTexturePerRuntimeUntilTheFileIsWrittenAgain()
    {
        // Every screen showing the same file draws one texture: decoded, held and uploaded once.
        var tex = AssetStore.Load<Texture>("Image/Title/Bg")!;
        Assert.Same(tex, AssetStore.Load<Texture>("Image/Title/Bg"));
        Assert.Same(tex, AssetStore.Load<Sprite>("Image/Title/Bg")!.Texture);
        Assert.Same(tex, AssetStore.LoadAll<Sprite>("Image/Title").Single(s => s.Name == "Bg").Texture);

        // A file written since is read anew: its new size and pixels, not the old texture's.
        var file = Path.Combine(_root, "Image", "Title", "Bg.png");
        var blue = new Texture(3, 3);
        blue.Fill(Color.Blue);
        File.WriteAllBytes(file, Png.Encode(blue));
        // The write time is pushed on by 5 s so the file counts as changed even when the rewrite
        // falls within the file system's time resolution of the first write.
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(5));
        var again = AssetStore.Load<Texture>("Image/Title/Bg")!;
        Assert.NotSame(tex, again);
        Assert.Equal((3, 3, Color.Blue), (again.Width, again.Height, again.GetPixel(2, 2)));
        Assert.Same(again, AssetStore.Load<Texture>("Image/Title/Bg"));

        // Another runtime has its own.
        using (var other = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, ContentRoot = _root }))
            Assert.NotSame(again, AssetStore.Load<Texture>("Image/Title/Bg"));
    }

    [Fact]
    public void MissingAssetsAreNoneQuietlyAndDamagedOnesAreNoneWithTheFileNamed()
    {
        // Nothing exists at these three paths. Null without an Error entry is the rule, so callers
        // may probe for optional assets.
        Assert.Null(AssetStore.Load<Texture>("Image/Nope"));
        Assert.Null(AssetStore.LoadJson<Settings>("GameData/Nope"));
        Assert.Null(AssetStore.Load<SceneObject>("UI/Nope"));
        Assert.Equal(0, Errors(LogLevel.Error));

        Assert.Null(AssetStore.Load<Sprite>("Image/Title/Broken"));
        Assert.Null(AssetStore.LoadJson<Settings>("GameData/Bad"));
        var errors = _runtime.Logger.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // One error per damaged file, in the order of the two loads above, which the indexes below
        // rely on.
        Assert.Equal(2, errors.Count);
        Assert.Contains("Broken.png", errors[0]);
        Assert.Contains("Bad.json", errors[1]);
    }

    /// <summary>
    /// Loading reads only enough to know the size and refuse unsupported headers, while the picture
    /// data is decoded when pixels are first asked for. Damage in the data is therefore reported
    /// later than damage in the header.
    /// </summary>
    [Fact]
    public void PicturesAreDecodedOnFirstUseSharedByFileAndADamagedBodyShowsBlankWithTheFileNamed()
    {
        var tex = new Texture(3, 5);
        tex.Fill(Color.Blue);
        var good = Png.Encode(tex);
        File.WriteAllBytes(Path.Combine(_root, "Image", "Title", "Good.png"), good);
        // A sound header over picture data that is not a compressed stream (its checksum still right).
        var damaged = (byte[])good.Clone();
        // A PNG chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
        // checksum. From the type's position, the length is 4 bytes back and the data 4 bytes on.
        int idat = damaged.AsSpan().IndexOf("IDAT"u8);
        int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(damaged.AsSpan(idat - 4));
        damaged.AsSpan(idat + 4, len).Fill(0xEE);
        // The checksum covers the type and the data, hence 4 + len bytes. Renewing it makes
        // decompression the step that fails, not the checksum test.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(damaged.AsSpan(idat + 4 + len), Png.Crc(damaged.AsSpan(idat, 4 + len)));
        File.WriteAllBytes(Path.Combine(_root, "Image", "Title", "Damaged.png"), damaged);
        // A header the reader refuses is refused at once, as a missing file is.
        var deep = (byte[])good.Clone();
        // Byte 24 is the bit depth: 8 of signature, 4 of length, 4 of type, then 4 each of width
        // and height. The header's 13 data bytes end at 29, where its checksum stands, covering
        // the 17 bytes from 12.
        deep[24] = 16;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(deep.AsSpan(29), Png.Crc(deep.AsSpan(12, 17)));
        File.WriteAllBytes(Path.Combine(_root, "Image", "Title", "Deep.png"), deep);

        var a = AssetStore.Load<Texture>("Image/Title/Good")!;
        var b = AssetStore.Load<Sprite>("Image/Title/Good")!.Texture;
        var bad = AssetStore.Load<Texture>("Image/Title/Damaged")!;
        // The damaged picture still gives a texture of the right size, because its header is
        // sound.
        Assert.Equal((3, 5, 3, 5), (a.Width, a.Height, bad.Width, bad.Height));
        Assert.Null(AssetStore.Load<Texture>("Image/Title/Deep"));
        Assert.Contains(_runtime.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Deep.png") && e.Message.Contains("bit depth 16"));
        // Only Deep.png has been reported so far. Touching the damaged texture's pixels before
        // this line would add a second error.
        Assert.Equal(1, Errors(LogLevel.Error));

        Assert.Equal(Color.Blue, a.GetPixel(2, 4));
        Assert.True(a.HasPixels);
        Assert.Same(a.Pixels, b.Pixels);
        // This first read triggers the failed decode: the texture becomes fully clear at its own
        // size, 3 × 5 × 4 = 60 bytes, and the error is logged now.
        Assert.Equal(Color.Clear, bad.GetPixel(1, 1));
        Assert.Equal(3 * 5 * 4, bad.Pixels.Length);
        Assert.Contains(_runtime.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Damaged.png") && e.Message.Contains("shown blank"));
    }

    [Fact]
    public async Task APictureMadeOnFirstUseIsMadeOnceWhicheverThreadsAskTogether()
    {
        int made = 0;
        // Holds the first reader inside the source so the others arrive while the picture is still
        // being made. The wait inside is limited to 5 s, so a failed test cannot block for good.
        using var go = new ManualResetEventSlim(false);
        var tex = new Texture(2, 2, () =>
        {
            Interlocked.Increment(ref made);
            go.Wait(TimeSpan.FromSeconds(5));
            return new byte[16];
        });
        // Asking HasPixels must not itself run the source, or the count would start before the
        // readers do.
        Assert.False(tex.HasPixels);
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => tex.Pixels)).ToArray();
        // Gives the four tasks time to reach Pixels before the gate opens. A late reader would
        // still pass, but would only test the finished picture.
        Thread.Sleep(50);
        go.Set();
        var got = await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, made);
        // The readers must share one array, not hold equal copies.
        Assert.All(got, p => Assert.Same(tex.Pixels, p));
        // A source of the wrong size gives a blank picture of the texture's own size.
        Assert.Equal(36, new Texture(3, 3, () => new byte[5]).Pixels.Length);
    }

    /// <summary>
    /// Parent steps, a drive prefix, "." segments and backslashes are refused by the form of the
    /// path. "GameData/./B" shows this best: B.json exists, so null comes from the refusal, not
    /// from a missing file.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("GameData/../../secret")]
    [InlineData("C:/Windows/win")]
    [InlineData("GameData/./B")]
    [InlineData("GameData\\B")]
    public void PathsCannotLeaveTheContentFolder(string path)
    {
        Assert.Null(AssetStore.LoadJson<Settings>(path));
        // A refused path logs one warning, unlike a missing asset, which raises no error, or a
        // damaged one, which raises an Error entry.
        Assert.Equal(1, Errors(LogLevel.Warning));
    }

    [Fact]
    public void GeneratedAssetsAreMadeOnceAndTemplatesAndLoadersAreFoundByPath()
    {
        int made = 0;
        // No file stands behind this path. The counter shows that the factory runs once for three
        // loads, and the sprite wraps the same texture.
        AssetStore.RegisterGenerated("Image/Gen/Dot", () => { made++; return new Texture(1, 1); });
        var a = AssetStore.Load<Texture>("Image/Gen/Dot");
        Assert.Same(a, AssetStore.Load<Texture>("Image/Gen/Dot"));
        Assert.Same(a, AssetStore.Load<Sprite>("Image/Gen/Dot")!.Texture);
        Assert.Equal(1, made);

        var icon = SceneObject.CreateTemplate("StuIcon");
        AssetStore.RegisterTemplate("UI/StuIcon", icon);
        // Load hands back the registered template itself, not a copy, so a change made to the
        // result would change the template.
        Assert.Same(icon, AssetStore.Load<SceneObject>("UI/StuIcon"));

        var asked = new List<string>();
        // The loader receives the path as the caller wrote it, without an extension, and its null
        // becomes the result of Load.
        AssetStore.RegisterLoader<Settings>(p => { asked.Add(p); return p.EndsWith("Known") ? new Settings { Level = 9 } : null; });
        Assert.Equal(9, AssetStore.Load<Settings>("Audio/Effect/Known")!.Level);
        Assert.Null(AssetStore.Load<Settings>("Audio/Effect/Other"));
        Assert.Equal(new[] { "Audio/Effect/Known", "Audio/Effect/Other" }, asked);
    }

    [Fact]
    public void LoadAllFindsEveryAssetOfTheKindUnderAFolderInPathOrder()
    {
        var all = AssetStore.LoadAll<Settings>("GameData");
        // Bad.json is skipped (and reported); Sub/A comes after B in path order.
        Assert.Equal(new[] { "夜班", "a" }, all.Select(s => s.Title));
        // Generated assets are listed together with files under the same folder. Broken.png lies
        // there too but gives no sprite, so only two names remain.
        AssetStore.RegisterGenerated("Image/Title/Zz", () => new Texture(2, 2));
        Assert.Equal(new[] { "Bg", "Zz" }, AssetStore.LoadAll<Sprite>("Image/Title").Select(s => s.Name));
        Assert.Empty(AssetStore.LoadAll<Settings>("Nothing"));
    }

    [Fact]
    public void RegistrationsBelongToTheirRuntime()
    {
        AssetStore.RegisterGenerated("Image/Gen/Dot", () => new Texture(1, 1));
        // The new runtime becomes the current one on this thread and reads the same content
        // folder, so null here shows that the registration stayed with the first runtime.
        using var next = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, ContentRoot = _root });
        Assert.Null(AssetStore.Load<Texture>("Image/Gen/Dot"));
    }
}

/// <summary>The compiled JSON contract of the test's data class: the game's builds have no reflection-based JSON.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(AssetStoreTests.Settings))]
internal sealed partial class AssetTestJson : System.Text.Json.Serialization.JsonSerializerContext;
