namespace Varesh.Runtime.Tests.Scenes;

public sealed class ObjectCopierTests : IDisposable
{
    private readonly Varesh.Testing.TestEngine _test = Varesh.Testing.TestEngine.Create();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void References_into_the_copied_hierarchy_point_at_the_copy_and_others_stay()
    {
        SceneObject template = null!, outside = null!;
        _test.Load(scene =>
        {
            outside = scene.CreateObject("Outside");
            template = scene.CreateObject("Entry");
            var label = template.CreateChild("Label");
            var labelPart = label.AddComponent<Part>();
            var holder = template.AddComponent<Holder>();
            holder.Child = label;
            holder.ChildPart = labelPart;
            holder.Outside = outside;
            holder.Items = [label, outside];
            holder.Parts = [labelPart];
        });

        var copy = _test.Scene.Copy(template, new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), outside);

        var copied = copy.GetComponent<Holder>()!;
        var copiedLabel = copy.Find("Label")!;
        Assert.NotSame(template.Find("Label"), copiedLabel);
        Assert.Same(copiedLabel, copied.Child);
        Assert.Same(copiedLabel.GetComponent<Part>(), copied.ChildPart);
        Assert.Same(outside, copied.Outside);
        Assert.Equal(new[] { copiedLabel, outside }, copied.Items);
        Assert.Same(copiedLabel.GetComponent<Part>(), copied.Parts[0]);
        Assert.NotSame(template.GetComponent<Holder>()!.Items, copied.Items);
        Assert.Same(outside, copy.Parent);
        Assert.Equal("Entry(Clone)", copy.Name);
        Assert.Equal("Label", copiedLabel.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        Assert.Equal(90f, copy.WorldEulerAngles.Y, 3);
    }

    [Fact]
    public void A_copy_gets_its_own_lifecycle_after_its_references_are_remapped()
    {
        SceneObject template = null!;
        _test.Load(scene =>
        {
            template = scene.CreateObject("Template");
            template.SetActive(false);
            var child = template.CreateChild("Child");
            template.AddComponent<Holder>().Child = child;
        });

        var copy = _test.Scene.Copy(template, null);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(LifecycleState.Constructed, copy.GetComponent<Holder>()!.State);

        copy.SetActive(true);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Find("Child"), holder.ChildSeenAtCreate);
        Assert.True(holder.WasCopied);
        _test.RunFrames(1);
        Assert.Equal(LifecycleState.Started, holder.State);
        Assert.Equal(LifecycleState.Constructed, template.GetComponent<Holder>()!.State);
    }

    private sealed class Holder : Component
    {
        public SceneObject? Child;
        public Part? ChildPart;
        public SceneObject? Outside;
        public List<SceneObject> Items = [];
        public Part[] Parts = [];
        public SceneObject? ChildSeenAtCreate;
        public bool WasCopied;

        protected override void OnCreate() => ChildSeenAtCreate = Child;
        protected override void OnCopied(Component original) => WasCopied = true;
    }

    private sealed class Part : Component;
}
