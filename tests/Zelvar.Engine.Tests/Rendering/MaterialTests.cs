/*
 * Checks that a material is shared by reference between renderers, that a copy made with the copy
 * constructor is independent, and that property access copes with missing, non-finite and unnamed
 * input. The tests write through SetFloat and SetColor and read back through the getters,
 * HasProperty and Version. Those that expect a warning open a TestWorld first, because they look
 * for the message in its runtime's Logger.
 */
namespace Zelvar.Engine.Tests.Rendering;

public class MaterialTests
{
    // A picture shader a game would bring; the material only carries its name.
    private const string FeedShader = "Game/CameraFeed";

    [Fact]
    public void CopiesOfAnObjectShareItsMaterial()
    {
        using var w = new TestWorld();
        var face = new Material(Shaders.Lit, "Face");
        var template = SceneObject.CreateTemplate("Student");
        var head = new SceneObject("Head");
        head.SetParent(template, false);
        // The renderer is set up on the template, so each Instantiate below must pass on the same
        // material and mesh references instead of cloning them.
        head.AddComponent<MeshRenderer>().WithPrimitive(PrimitiveType.Sphere).Material = face;

        var a = template.Instantiate();
        var b = template.Instantiate();
        var ra = a.Find("Head")!.GetComponent<MeshRenderer>()!;
        var rb = b.Find("Head")!.GetComponent<MeshRenderer>()!;
        Assert.Same(face, ra.Material);
        Assert.Same(face, rb.Material);
        Assert.Same(ra.Mesh, rb.Mesh);

        // Setting a property through one student's renderer changes the face of every copy.
        ra.Material!.SetFloat("_Expression", 3);
        Assert.Equal(3f, rb.Material!.GetFloat("_Expression"));
        Assert.Equal(3f, face.GetFloat("_Expression"));
    }

    [Fact]
    public void ACopiedMaterialGoesItsOwnWay()
    {
        var original = new Material(FeedShader, "Feed") { Unlit = true };
        original.SetFloat("_NoiseIntensity", 0.17f);
        original.SetColor("_Color", Color.White);
        // The values are set before copying and overwritten on the copy afterwards, so a property
        // store shared by the two would show up as changed values on the original.
        var copy = new Material(original);
        copy.SetFloat("_NoiseIntensity", 1f);
        copy.SetColor("_Color", Color.Black);
        Assert.Equal(0.17f, original.GetFloat("_NoiseIntensity"));
        Assert.Equal(Color.White, original.GetColor("_Color"));
        Assert.Equal(FeedShader, copy.Shader);
        Assert.True(copy.Unlit);
    }

    [Fact]
    public void PropertiesHaveDefaultsAndCountChanges()
    {
        var m = new Material();
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Color.Black, m.EmissionColor);
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.False(m.TryGetFloat("_Missing", out _));
        // An unknown colour name reads as clear and an unknown float as 0, so a caller that must
        // tell a missing value from a stored one needs TryGetFloat or HasProperty.
        Assert.Equal(Color.Clear, m.GetColor("_Missing"));
        Assert.False(m.HasProperty("_Top1"));
        // Only growth is asserted, not a step of one, so code watching Version should compare for
        // a difference.
        int v = m.Version;
        m.SetFloat("_Top1", 0.4f);
        Assert.True(m.HasProperty("_Top1"));
        Assert.True(m.Version > v);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ANumberThatIsNotFiniteIsRefusedWithAWarning(float bad)
    {
        using var w = new TestWorld();
        var m = new Material(FeedShader, "Feed");
        m.SetFloat("_NoiseIntensity", 0.17f);
        // The refused write must keep the earlier 0.17, not reset the property to its default.
        m.SetFloat("_NoiseIntensity", bad);
        Assert.Equal(0.17f, m.GetFloat("_NoiseIntensity"));
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Warning, "_NoiseIntensity"));
        m.SetColor("_Color", new Color(bad, 0, 0));
        // No colour was stored before the refused one, so this reads the default white of _Color,
        // not the clear of an unknown name.
        Assert.Equal(Color.White, m.GetColor("_Color"));
    }

    [Fact]
    public void APropertyWithoutANameIsIgnored()
    {
        using var w = new TestWorld();
        var m = new Material();
        m.SetFloat("", 1f);
        m.SetFloat(null!, 1f);
        Assert.False(m.HasProperty(""));
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Warning, "without a name"));
    }
}
