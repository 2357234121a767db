namespace Varesh.Runtime.Tests.Scenes;

public sealed class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, -90, -10)]
    [InlineData(0, 370, 0)]
    [InlineData(350, 180, 5)]
    public void Euler_angles_read_back_in_0_to_360_for_the_same_rotation(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.FromQuaternion(q);
        foreach (var angle in new[] { back.X, back.Y, back.Z }) Assert.InRange(angle, 0f, 360f - 1e-4f);
        var again = EulerAngles.ToQuaternion(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f, $"{back} is not the same rotation as ({x}, {y}, {z})");
    }

    [Fact]
    public void A_y_turn_applies_after_x_and_z()
    {
        var q = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(90f, EulerAngles.FromQuaternion(q).Y, 3);
    }

    [Fact]
    public void World_position_follows_the_parent_and_can_be_set_back()
    {
        using var test = Varesh.Testing.TestEngine.Create();
        SceneObject parent = null!, child = null!;
        test.Load(scene =>
        {
            parent = scene.CreateObject("P");
            child = parent.CreateChild("C");
        });
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        child.LocalPosition = new Vector3(0, 0, 1);
        var world = child.Position;
        Assert.Equal(12f, world.X, 4);
        Assert.Equal(0f, world.Z, 4);

        child.Position = new Vector3(10, 4, 0);
        Assert.Equal(new Vector3(0, 2, 0), child.LocalPosition, new ApproximateVector());
    }

    private sealed class ApproximateVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
