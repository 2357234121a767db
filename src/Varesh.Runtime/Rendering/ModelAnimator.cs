using Varesh.Content.Models;
using Varesh.Content.Models.Animation;
using Varesh.Runtime.Threading;

namespace Varesh.Runtime.Rendering;

/// <summary>
/// Plays a model's animations on the scene objects made from it, and keeps its skinned and
/// morphed meshes posed. Sits on the model's root; made by <see cref="ModelInstantiation"/>.
/// What else moves the same objects (a placement, a gesture, an auto-rotation) acts on top of
/// the animation: a change made since the last frame is kept as an offset the animation plays
/// under. Allocates nothing per frame.
/// </summary>
public sealed class ModelAnimator : Component
{
    // Object i is made from _nodes[i]; the arrays are remapped to a copy's own objects and views.
    private SceneObject[] _objects = [];
    private ModelNode[] _nodes = [];
    private MeshView[] _posedViews = [];
    private int[] _posedNodes = [];
    private Dictionary<ModelNode, int> _index = new(ReferenceEqualityComparer.Instance);

    // What was last written to each object, and the offset others have added on top since.
    private Transform[] _written = [];
    private Transform[] _offsets = [];
    private bool[] _animated = [];
    private float[][] _weights = [];
    private BackgroundJob<(Vector3 Min, Vector3 Max)>? _envelope;

    /// <summary>The model's animations, in its file's order.</summary>
    public IReadOnlyList<ModelAnimation> Animations { get; private set; } = [];

    /// <summary>The animation playing (or held at <see cref="Time"/>); null for the rest pose.</summary>
    public ModelAnimation? Current { get; private set; }

    /// <summary>Seconds into <see cref="Current"/>.</summary>
    public float Time { get; set; }

    /// <summary>Stopped where it is; the pose stays.</summary>
    public bool Paused { get; set; }

    public bool Loop { get; set; } = true;


    /// <summary>Sets the animator up for <paramref name="root"/>'s tree, whose objects <paramref name="objects"/> were made from it, node for node.</summary>
    internal void Bind(ModelNode root, IReadOnlyList<(ModelNode Node, SceneObject Object)> objects)
    {
        Animations = root.Animations;
        _nodes = [.. objects.Select(o => o.Node)];
        _objects = [.. objects.Select(o => o.Object)];
        _index = new(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _nodes.Length; i++) _index.TryAdd(_nodes[i], i);
        var posed = new List<(MeshView View, int Node)>();
        for (var i = 0; i < _objects.Length; i++)
            foreach (var component in _objects[i].Components)
                if (component is MeshView { Mesh: { } mesh } view && (mesh.MorphTargets.Count > 0 || _nodes[i].Skin is not null)) posed.Add((view, i));
        _posedViews = [.. posed.Select(p => p.View)];
        _posedNodes = [.. posed.Select(p => p.Node)];
        FreshState();
    }

    /// <summary>The extras key of the model's root that names the animation to play when placed.</summary>
    public const string AnimationKey = "animation";

    /// <summary>Starts playing as soon as the model is shown: the animation its content names, else its first.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Plays the animation named <paramref name="name"/>, or the first when null, from its start; false when there is no such animation.</summary>
    public bool Play(string? name = null)
    {
        var animation = name is null ? Animations.FirstOrDefault() : Animations.FirstOrDefault(a => a.Name == name);
        if (animation is null) return false;
        RestoreRest();
        Current = animation;
        Time = 0;
        Paused = false;
        var root = _nodes[0];
        _envelope = Engine.RunInBackground(() => ModelPose.Bounds(root, animation));
        Evaluate();
        return true;
    }

    /// <summary>
    /// The world box that holds the model over the whole of the playing animation, as it stands now
    /// (placed, turned, pinched); false until it is worked out (off the frame), or with no animation.
    /// </summary>
    public bool WorldBounds(out Vector3 min, out Vector3 max)
    {
        (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        if (_envelope is not { Succeeded: true, Result: var (lo, hi) } || lo.X > hi.X) return false;
        // The box is in the root's space with everything below at rest but for the animation; a
        // pinch or turn of the one child that holds the model is put back on top.
        var toWorld = SceneObject.LocalToWorld;
        if (_objects.Length > 1 && SceneObject.Children.Count == 1 && _objects[1] == SceneObject.Children[0] && !_animated[1])
        {
            var (node, child) = (_nodes[1], _objects[1]);
            Matrix4x4.Invert(Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position), out var fromRest);
            toWorld = fromRest * child.LocalToWorld;
        }
        for (var corner = 0; corner < 8; corner++)
        {
            var p = Vector3.Transform(new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z), toWorld);
            (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        }
        return true;
    }

    /// <summary>What the animation moved goes back to its rest (with what others added on top), its weights too.</summary>
    private void RestoreRest()
    {
        for (var i = 0; i < _objects.Length; i++)
        {
            RestWeights(_nodes[i], _weights[i]);
            if (!_animated[i] || _objects[i].IsDestroyed) continue;
            var obj = _objects[i];
            KeepOthersChanges(i, obj);
            var (node, offset) = (_nodes[i], _offsets[i]);
            obj.LocalPosition = node.Position + offset.Position;
            obj.LocalRotation = offset.Rotation * node.Rotation;
            obj.LocalScale = node.Scale * offset.Scale;
            _animated[i] = false;
        }
    }

    /// <summary>Poses the model at <see cref="Time"/> of <see cref="Current"/> (or at rest) now, without waiting for the frame.</summary>
    public void Evaluate()
    {
        if (Current is { } animation) Apply(animation);
        PoseMeshes();
    }

    protected override void OnStart()
    {
        if (AutoPlay && Current is null && _nodes.Length > 0 && PlayedWhenPlaced(_nodes[0]) is { } animation) Play(animation.Name);
        Evaluate();
    }

    /// <summary>The animation a placed copy of <paramref name="root"/> starts playing: the one its content names, else its first; null when it has none.</summary>
    public static ModelAnimation? PlayedWhenPlaced(ModelNode root)
    {
        var named = NamedInContent(root);
        return root.Animations.FirstOrDefault(a => a.Name == named) ?? root.Animations.FirstOrDefault();
    }

    /// <summary>
    /// The animation the content names in its extras ({"animation": "Walk"}): on the root, or on
    /// the node that publishing's plain holders hold; null when they name none.
    /// </summary>
    private static string? NamedInContent(ModelNode root)
    {
        for (var node = root; ; node = node.Children[0])
        {
            if (Named(node.Extras) is { } name) return name;
            if (node.Children.Count != 1) return null;
        }
    }

    private static string? Named(string? extras)
    {
        if (extras is null) return null;
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(extras)?[AnimationKey]?.GetValue<string>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    protected override void OnUpdate()
    {
        if (Current is { } animation && !Paused)
        {
            Time += (float)Engine.Clock.DeltaTime;
            if (Time > animation.Duration) Time = Loop && animation.Duration > 0 ? Time % animation.Duration : animation.Duration;
        }
        Evaluate();
    }

    protected override void OnCopied(Component original)
    {
        FreshState();
        _envelope = null;
        Current = null;
    }

    /// <summary>Per-copy state: poses, written transforms and offsets are never shared with the original.</summary>
    private void FreshState()
    {
        _written = new Transform[_objects.Length];
        _offsets = new Transform[_objects.Length];
        _animated = new bool[_objects.Length];
        _weights = [.. _nodes.Select(n => new float[n.Meshes.Count > 0 ? n.Meshes.Max(m => m.MorphTargets.Count) : 0])];
        for (var i = 0; i < _objects.Length; i++)
        {
            _offsets[i] = Transform.None;
            RestWeights(_nodes[i], _weights[i]);
        }
        for (var v = 0; v < _posedViews.Length; v++)
            _posedViews[v].Pose = new MeshPose(_posedViews[v].Mesh!, _nodes[_posedNodes[v]].Skin?.Joints.Count ?? 0);
        if (Current is { } animation)
            foreach (var channel in animation.Channels)
                if (channel.Path != AnimationPath.Weights && _index.TryGetValue(channel.Target, out var i)) _animated[i] = true;
    }

    private void Apply(ModelAnimation animation)
    {
        Span<float> value = stackalloc float[4];
        var channels = animation.Channels;
        for (var c = 0; c < channels.Count; c++)
        {
            var channel = channels[c];
            if (!_index.TryGetValue(channel.Target, out var i)) continue;
            if (channel.Path == AnimationPath.Weights)
            {
                if (_weights[i].Length >= channel.Sampler.Width) channel.Sampler.Sample(Time, _weights[i]);
                continue;
            }
            var obj = _objects[i];
            if (obj.IsDestroyed) continue;
            KeepOthersChanges(i, obj);
            var t = _written[i];
            switch (channel.Path)
            {
                case AnimationPath.Translation:
                    obj.LocalPosition = channel.Sampler.SampleVector3(Time) + _offsets[i].Position;
                    break;
                case AnimationPath.Rotation:
                    obj.LocalRotation = _offsets[i].Rotation * channel.Sampler.SampleQuaternion(Time);
                    break;
                default:
                    obj.LocalScale = channel.Sampler.SampleVector3(Time) * _offsets[i].Scale;
                    break;
            }
            _written[i] = new Transform(obj.LocalPosition, obj.LocalRotation, obj.LocalScale);
            _animated[i] = true;
        }
    }

    /// <summary>What moved the object since this animator last wrote it becomes part of its offset.</summary>
    private void KeepOthersChanges(int i, SceneObject obj)
    {
        if (!_animated[i])
        {
            // First write: the object stands as made (or as placed); the animation replaces its rest, and what differs from that rest is the offset.
            var node = _nodes[i];
            _written[i] = new Transform(node.Position, node.Rotation, node.Scale);
            _offsets[i] = Transform.None;
        }
        var written = _written[i];
        var offset = _offsets[i];
        if (obj.LocalPosition != written.Position) offset = offset with { Position = offset.Position + obj.LocalPosition - written.Position };
        if (obj.LocalRotation != written.Rotation) offset = offset with { Rotation = Quaternion.Normalize(obj.LocalRotation * Quaternion.Inverse(written.Rotation) * offset.Rotation) };
        if (obj.LocalScale != written.Scale) offset = offset with { Scale = offset.Scale * Ratio(obj.LocalScale, written.Scale) };
        _offsets[i] = offset;
    }

    private static Vector3 Ratio(Vector3 now, Vector3 was) =>
        new(was.X != 0 ? now.X / was.X : 1, was.Y != 0 ? now.Y / was.Y : 1, was.Z != 0 ? now.Z / was.Z : 1);

    private void PoseMeshes()
    {
        for (var v = 0; v < _posedViews.Length; v++)
        {
            var view = _posedViews[v];
            if (view.Pose is not { } pose || !view.IsActiveAndEnabled) continue;
            var i = _posedNodes[v];
            var weights = _weights[i];
            weights.AsSpan(0, Math.Min(weights.Length, pose.Weights.Length)).CopyTo(pose.Weights);
            if (_nodes[i].Skin is { } skin)
            {
                Matrix4x4.Invert(_objects[i].LocalToWorld, out var toMesh);
                for (var j = 0; j < skin.Joints.Count; j++)
                {
                    var joint = _index.TryGetValue(skin.Joints[j], out var k) ? _objects[k].LocalToWorld : Matrix4x4.Identity;
                    pose.Joints[j] = skin.InverseBindMatrices[j] * joint * toMesh;
                }
            }
        }
    }

    private static void RestWeights(ModelNode node, float[] into)
    {
        Array.Clear(into);
        var source = node.MorphWeights ?? (node.Meshes.Count > 0 ? node.Meshes[0].MorphWeights : []);
        source.AsSpan(0, Math.Min(source.Length, into.Length)).CopyTo(into);
    }

    private readonly record struct Transform(Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public static readonly Transform None = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    }
}
