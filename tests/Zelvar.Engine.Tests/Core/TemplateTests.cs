/*
 * Builds a template with a child and a component, instantiates it, and checks that the copy wakes,
 * refers to its own child and shares no state with the template.
 */
namespace Zelvar.Engine.Tests.Core;

public class TemplateTests
{
    private sealed class Settings : Behaviour
    {
        public int Speed = 3;
        public List<int> Route = new() { 1, 2 };
        public SceneObject? Eye;
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void TemplateIsReadableWithoutLifeAndInstancesAreIndependentCopies()
    {
        using var w = new TestWorld();
        var template = SceneObject.CreateTemplate("Student");
        var eye = SceneObject.CreateTemplate("Eye");
        eye.SetParent(template);
        var s = template.AddComponent<Settings>();
        s.Eye = eye;
        s.Speed = 7;
        Assert.Equal(0, s.Awakes);
        Assert.Empty(w.Runtime.Roots);

        var parent = new SceneObject("students");
        var copy = template.Instantiate(parent);
        var cs = copy.GetComponent<Settings>()!;
        Assert.Equal(7, cs.Speed);
        Assert.Equal(1, cs.Awakes);
        // Eye was set to the template's child, so the reference has to be moved to the copy's own
        // child.
        Assert.Same(copy.Find("Eye"), cs.Eye);
        // Route is a list: if the copy shared it, the template's count would be 3.
        cs.Route.Add(3);
        Assert.Equal(2, s.Route.Count);
        Assert.Same(parent, copy.Parent);
        copy.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(Vector3.Zero, template.Transform.LocalPosition);
    }
}
