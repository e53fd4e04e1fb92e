/*
 * Holds the picture generator to three standards: the face table has distinct entries, decoded
 * pixels stay within a small tolerance of what the painters produce, and whole files match byte
 * for byte. Tests that read through AssetStore create a TestWorld first and keep it until they
 * end. SmallPictures feeds paths to the per-picture theory, so a changed picture fails under its
 * own name, while the repaint test writes into a temporary folder and compares the result with the
 * content root.
 */
using Zelvar.Tools.Art;

namespace Zelvar.Game.Tests.Tools.Art;

/// <summary>The generated pictures: the committed files are what the generator paints, and the faces are distinct.</summary>
public class ArtGeneratorTests
{
    [Fact]
    public void Face_atlas_has_sixty_four_different_faces_including_every_named_expression()
    {
        // With a FaceGrid of 8 the indexes run from 0 to 63, and list position equals face index,
        // so faces[24] below is face 24.
        var faces = Enumerable.Range(0, StudentArt.FaceGrid * StudentArt.FaceGrid).Select(StudentArt.FaceAt).ToList();
        Assert.Equal(64, faces.Distinct().Count());
        int[] named = [24, 26, 29, 31, 33, 34, 35, 36, 37, 38, 39, 47, 50, 51, 53, 56, 57];
        Assert.All(named, i => Assert.True(StudentArt.Named.ContainsKey(i), $"face {i} has no expression of its own"));
        Assert.Equal(StudentArt.EyeKind.Closed, faces[24].Eyes); // resting
        Assert.Equal(StudentArt.MouthKind.Grin, faces[31].Mouth);
        Assert.Equal(StudentArt.BrowKind.Angry, faces[29].Brows);
        Assert.All(new[] { 26, 57 }, i => Assert.True(faces[i].Blood && faces[i].Dark)); // the jump state's face and the menacing walk
    }

    [Fact]
    public void Face_cells_differ_in_pixels_so_each_index_reads_as_its_own_face()
    {
        using var w = new TestWorld();
        var atlas = AssetStore.Load<Zelvar.Engine.UI.Texture>("Image/Student/Faces")!;
        int cell = StudentArt.FaceCell;
        int[] named = [24, 26, 29, 31, 33, 34, 35, 36, 37, 38, 39, 47, 50, 51, 53, 56, 57];
        // Starting b after a compares each pair once: 17 faces make 136 pairs. A pair passes when
        // more than 1% of its colour samples differ clearly.
        for (int a = 0; a < named.Length; a++)
            for (int b = a + 1; b < named.Length; b++)
                Assert.True(CellDifference(atlas, named[a], named[b], cell) > 0.01, $"faces {named[a]} and {named[b]} look the same");
    }

    /// <summary>
    /// Returns the share, from 0 to 1, of red, green and blue samples that differ by more than 40
    /// between two cells. Slight shading differences count as nothing, and alpha is ignored.
    /// </summary>
    private static double CellDifference(Zelvar.Engine.UI.Texture t, int a, int b, int cell)
    {
        long sum = 0;
        // Faces lie row by row, eight to a row: face 26 is column 2, row 3, so its cell starts at
        // (2 * cell, 3 * cell). The 8 has to agree with StudentArt.FaceGrid.
        int ax = (a % 8) * cell, ay = (a / 8) * cell, bx = (b % 8) * cell, by = (b / 8) * cell;
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                int ia = ((ay + y) * t.Width + ax + x) * 4, ib = ((by + y) * t.Width + bx + x) * 4;
                for (int k = 0; k < 3; k++) sum += Math.Abs(t.Pixels[ia + k] - t.Pixels[ib + k]) > 40 ? 1 : 0;
            }
        // The 3.0 keeps the division fractional; with integers every share below 1 would become 0.
        return sum / (3.0 * cell * cell);
    }

    public static TheoryData<string> SmallPictures()
    {
        var d = new TheoryData<string>();
        foreach (var e in ArtGenerator.All)
            if (e.Path.StartsWith("UI/Icon_") || e.Path.StartsWith("Student/") || e.Path.StartsWith("AppIcon/") || e.Path is "UI/Frame_Name" or "UI/Button" or "UI/Marker" or "Story/Role/OldZhou" or "Story/Role/Xiaoyu")
                d.Add(e.Path);
        return d;
    }

    [Theory]
    [MemberData(nameof(SmallPictures))]
    public void Committed_picture_is_what_the_generator_paints(string path)
    {
        using var w = new TestWorld();
        var file = AssetStore.FindFile("Image/" + path, ".png");
        Assert.True(file != null, $"Image/{path}.png is missing; run --generate-art content");
        var committed = Png.Decode(File.ReadAllBytes(file!), out var error);
        Assert.True(committed != null, error);
        var painted = ArtGenerator.All.First(e => e.Path == path).Paint();
        // Sizes are compared first because the loop below indexes both pixel arrays with one
        // counter.
        Assert.Equal((painted.Width, painted.Height), (committed!.Width, committed.Height));
        var bytes = painted.ToRgba8();
        int worst = 0;
        for (int i = 0; i < bytes.Length; i++) worst = Math.Max(worst, Math.Abs(bytes[i] - committed.Pixels[i]));
        // The worst value is the largest gap in any single channel, alpha included, so one sample
        // off by 3 fails the picture.
        Assert.True(worst <= 2, $"Image/{path}.png differs from the generator by {worst}; run --generate-art content");
    }

    [Fact]
    public void Committed_icon_file_holds_the_committed_icon_pictures_at_every_size()
    {
        using var w = new TestWorld();
        var ico = File.ReadAllBytes(Path.Combine(AssetStore.ContentRoot, AppIconArt.IcoPath));
        Assert.Equal((0, 1), (BitConverter.ToUInt16(ico, 0), BitConverter.ToUInt16(ico, 2)));
        int count = BitConverter.ToUInt16(ico, 4);
        Assert.Equal(AppIconArt.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // A 6-byte header is followed by 16-byte entries, so entry 2 starts at byte 38. Width
            // is a single byte, in which 0 stands for 256.
            int at = 6 + 16 * i, size = ico[at] == 0 ? 256 : ico[at];
            Assert.Equal(AppIconArt.IcoSizes[i], size);
            Assert.Equal(ico[at], ico[at + 1]);
            int length = BitConverter.ToInt32(ico, at + 8), offset = BitConverter.ToInt32(ico, at + 12);
            // Checked before the slice, so an entry that runs too far fails with this message and
            // not with an exception from AsSpan.
            Assert.True(offset + length <= ico.Length, $"entry {i} runs past the end of the icon file");
            var png = File.ReadAllBytes(AssetStore.FindFile($"Image/AppIcon/{size}", ".png")!);
            Assert.True(ico.AsSpan(offset, length).SequenceEqual(png), $"the icon file's {size}-pixel picture is not Image/AppIcon/{size}.png; run --generate-art content");
        }
    }

    [Fact]
    public void Icon_file_refuses_no_pictures_and_pictures_too_large_for_the_format()
    {
        Assert.Throws<ArgumentException>(() => IcoFile.Build([]));
        Assert.Throws<ArgumentOutOfRangeException>(() => IcoFile.Build([(512, new byte[8])]));
        var one = IcoFile.Build([(256, new byte[] { 1, 2, 3 })]);
        Assert.Equal(new byte[] { 0, 0 }, one[6..8]); // 256 is written as 0
        Assert.Equal(new byte[] { 1, 2, 3 }, one[^3..]);
    }

    // Repainting every picture (and the icon file made of them) writes the committed files byte for
    // byte (same filter, same compression), so a change to one painter shows as one changed file and nothing else.
    [Fact]
    public void Repainting_every_picture_reproduces_the_committed_files_byte_for_byte()
    {
        var content = Engine.RuntimeOptions.DefaultContentRoot();
        using var temp = new TempFolder("zelvar-art-");
        var into = temp.Path;
        // Image is left out of the copy, so the PNGs compared below can only come from WriteAll;
        // one it doesn't write makes the read throw.
        foreach (var dir in Directory.GetDirectories(content).Where(d => Path.GetFileName(d) != "Image"))
            CopyFolder(dir, Path.Combine(into, Path.GetFileName(dir)));
        int written = ArtGenerator.WriteAll(into);
        var committed = Directory.GetFiles(Path.Combine(content, "Image"), "*.png", SearchOption.AllDirectories)
            .Append(Path.Combine(content, AppIconArt.IcoPath)).ToArray();
        // The array also holds the icon file, which WriteAll's count leaves out: 100 PNGs would
        // make 101 entries and a count of 100.
        Assert.Equal(committed.Length - 1, written);
        var differing = committed
            .Select(f => Path.GetRelativePath(content, f))
            .Where(rel => !File.ReadAllBytes(Path.Combine(content, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(into, rel))))
            .ToList();
        Assert.True(differing.Count == 0, $"{differing.Count} of {committed.Length} pictures come out other than committed: {string.Join(", ", differing.Take(5))}");
    }

    /// <summary>
    /// File.Copy won't overwrite here, so the target must not already hold these files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
