using System.Numerics;

namespace Varesh.Content.Models.Animation;

/// <summary>
/// A model's nodes posed at one moment of an animation, off any scene: each node's local
/// transform (its rest transform, with what the animation moves replaced), its transform in the
/// root's space, its morph weights, and the joint matrices of its skin. For checking and
/// measuring a model (bounds over an animation, the publish report, tests); the app's player
/// poses scene objects the same way. Reused from moment to moment without allocating.
/// </summary>
public sealed class ModelPose
{
    private readonly ModelNode[] _nodes;
    private readonly int[] _parents;
    private readonly Dictionary<ModelNode, int> _indices = new(ReferenceEqualityComparer.Instance);
    private readonly Vector3[] _translations;
    private readonly Quaternion[] _rotations;
    private readonly Vector3[] _scales;
    private readonly Matrix4x4[] _world;
    private readonly float[][] _weights;
    private readonly Matrix4x4 _restRootInverse;

    public ModelPose(ModelNode root)
    {
        var nodes = new List<ModelNode>();
        var parents = new List<int>();
        Gather(root, -1);
        _nodes = [.. nodes];
        _parents = [.. parents];
        _translations = new Vector3[_nodes.Length];
        _rotations = new Quaternion[_nodes.Length];
        _scales = new Vector3[_nodes.Length];
        _world = new Matrix4x4[_nodes.Length];
        _weights = [.. _nodes.Select(n => new float[n.Meshes.Count > 0 ? n.Meshes.Max(m => m.MorphTargets.Count) : 0])];
        // The app places the root itself: what an animation does to it counts from where it rests.
        Matrix4x4.Invert(Matrix4x4.CreateScale(root.Scale) * Matrix4x4.CreateFromQuaternion(root.Rotation) * Matrix4x4.CreateTranslation(root.Position), out _restRootInverse);
        Rest();

        void Gather(ModelNode node, int parent)
        {
            if (_indices.ContainsKey(node)) return; // a node shared by two parents is posed once
            _indices[node] = nodes.Count;
            nodes.Add(node);
            parents.Add(parent);
            var self = nodes.Count - 1;
            foreach (var child in node.Children) Gather(child, self);
        }
    }

    public IReadOnlyList<ModelNode> Nodes => _nodes;

    /// <summary>Every node at its rest transform and weights.</summary>
    public void Rest()
    {
        for (var i = 0; i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            (_translations[i], _rotations[i], _scales[i]) = (node.Position, node.Rotation, node.Scale);
            RestWeights(node, _weights[i]);
        }
        UpdateWorld();
    }

    /// <summary>The rest pose with <paramref name="animation"/> applied at <paramref name="time"/> seconds.</summary>
    public void Pose(ModelAnimation animation, float time)
    {
        Rest();
        Span<float> value = stackalloc float[4];
        foreach (var channel in animation.Channels)
        {
            if (!_indices.TryGetValue(channel.Target, out var i)) continue;
            switch (channel.Path)
            {
                case AnimationPath.Translation:
                    _translations[i] = channel.Sampler.SampleVector3(time);
                    break;
                case AnimationPath.Rotation:
                    _rotations[i] = channel.Sampler.SampleQuaternion(time);
                    break;
                case AnimationPath.Scale:
                    _scales[i] = channel.Sampler.SampleVector3(time);
                    break;
                default:
                    if (_weights[i].Length >= channel.Sampler.Width) channel.Sampler.Sample(time, _weights[i]);
                    break;
            }
        }
        UpdateWorld();
    }

    /// <summary>The node's transform into the root's space (the root's own rest transform left out).</summary>
    public Matrix4x4 World(ModelNode node) => _world[_indices[node]];

    public ReadOnlySpan<float> Weights(ModelNode node) => _weights[_indices[node]];

    /// <summary>
    /// The skin's joint matrices for the meshes of <paramref name="node"/>: each takes a vertex from
    /// the node's space through the joint's rest (inverse bind) to where the joint is now, back
    /// into the node's space, so the node is drawn with its own transform as any other.
    /// </summary>
    public void JointMatrices(ModelNode node, Span<Matrix4x4> into)
    {
        if (node.Skin is not { } skin) return;
        Matrix4x4.Invert(World(node), out var toNode);
        for (var j = 0; j < skin.Joints.Count; j++) into[j] = skin.InverseBindMatrices[j] * World(skin.Joints[j]) * toNode;
    }

    /// <summary>The box, in the root's space, that holds every vertex of the model as posed now.</summary>
    public void Grow(ref Vector3 min, ref Vector3 max, Span<Vector3> scratch, Span<Matrix4x4> joints)
    {
        foreach (var node in _nodes)
        {
            if (node.Meshes.Count == 0) continue;
            var world = World(node);
            var skinned = node.Skin is { } skin ? joints[..skin.Joints.Count] : [];
            if (skinned.Length > 0) JointMatrices(node, skinned);
            foreach (var mesh in node.Meshes)
            {
                ReadOnlySpan<Vector3> positions = mesh.Positions;
                if (Deforms(node, mesh))
                {
                    var deformed = scratch[..mesh.Positions.Length];
                    MeshDeformer.Deform(mesh, Weights(node), skinned, deformed, [], []);
                    positions = deformed;
                }
                foreach (var p in positions)
                {
                    var w = Vector3.Transform(p, world);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            }
        }
    }

    private static bool Deforms(ModelNode node, Mesh mesh) => node.Skin is { Joints.Count: > 0 } || mesh.MorphTargets.Count > 0;

    /// <summary>
    /// The box in the root's space that holds the model over the whole of <paramref name="animation"/>
    /// (sampled <paramref name="samplesPerSecond"/> times a second and at every key), or at rest
    /// when it is null; empty (min above max) when the model draws nothing.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Bounds(ModelNode root, ModelAnimation? animation, int samplesPerSecond = 30)
    {
        var pose = new ModelPose(root);
        // Room for the largest mesh that moves: a static one is measured where it lies.
        var scratch = new Vector3[pose._nodes.SelectMany(n => n.Meshes.Where(m => Deforms(n, m))).Select(m => m.Positions.Length).DefaultIfEmpty(0).Max()];
        var joints = new Matrix4x4[ModelSkin.MaxJoints];
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        if (animation is null)
        {
            pose.Grow(ref min, ref max, scratch, joints);
            return (min, max);
        }
        foreach (var time in SampleTimes(animation, samplesPerSecond))
        {
            pose.Pose(animation, time);
            pose.Grow(ref min, ref max, scratch, joints);
        }
        return (min, max);
    }

    private static IEnumerable<float> SampleTimes(ModelAnimation animation, int samplesPerSecond)
    {
        var steps = Math.Clamp((int)MathF.Ceiling(animation.Duration * samplesPerSecond), 1, 10_000);
        for (var s = 0; s <= steps; s++) yield return animation.Duration * s / steps;
        // The keys themselves: a STEP key or a turning point may fall between the samples.
        foreach (var time in animation.Channels.SelectMany(c => c.Sampler.Times).Distinct().Take(10_000)) yield return time;
    }

    private static void RestWeights(ModelNode node, float[] into)
    {
        Array.Clear(into);
        var source = node.MorphWeights ?? (node.Meshes.Count > 0 ? node.Meshes[0].MorphWeights : []);
        source.AsSpan(0, Math.Min(source.Length, into.Length)).CopyTo(into);
    }

    private void UpdateWorld()
    {
        // Parents come before their children, so one pass in order does.
        for (var i = 0; i < _nodes.Length; i++)
        {
            var local = Matrix4x4.CreateScale(_scales[i]) * Matrix4x4.CreateFromQuaternion(_rotations[i]) * Matrix4x4.CreateTranslation(_translations[i]);
            _world[i] = _parents[i] >= 0 ? local * _world[_parents[i]] : local * _restRootInverse;
        }
    }
}
