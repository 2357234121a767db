using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Varesh.Content.Models.Animation;
using AnimationChannel = Varesh.Content.Models.Animation.AnimationChannel;

namespace Varesh.Content.Models;

public static partial class GltfReader
{
    /// <summary>More morph targets on one mesh part than this are refused: the part is shown in its rest shape.</summary>
    public const int MaxMorphTargets = 64;

    /// <summary>The JSON of a binary glTF (its first chunk) or of a text one; null when it cannot be had.</summary>
    private static JsonNode? Json(Source source) => JsonNode.Parse(source.Glb?.Json ?? source.File.Span);

    private sealed partial class Reading
    {
        private readonly Dictionary<int, ModelNode> _nodesByIndex = [];

        /// <summary>
        /// Skins and animations, read from the file's JSON so that what the file gets wrong can be
        /// told apart: a skin or animation that is wrong is left out with one line, and what it
        /// would have moved stays in its rest pose.
        /// </summary>
        public void Animate(ModelRoot model, ModelNode root, JsonNode? json)
        {
            if (json is null) return;
            var skins = Skins(model, json["skins"] as JsonArray);
            foreach (var node in model.LogicalNodes)
            {
                if (node.Skin is null || !_nodesByIndex.TryGetValue(node.LogicalIndex, out var converted)) continue;
                if (skins[node.Skin.LogicalIndex] is not { } skin) continue;
                if (SkinFits(skin, converted) is { } problem)
                    _warnings.Add($"node \"{converted.Name}\": {problem}; it is shown in its rest pose");
                else
                    converted.Skin = skin;
            }
            root.Animations = Animations(model, json["animations"] as JsonArray);
        }

        private ModelSkin?[] Skins(ModelRoot model, JsonArray? skins)
        {
            var result = new ModelSkin?[model.LogicalSkins.Count];
            for (var i = 0; i < result.Length && skins is not null && i < skins.Count; i++)
            {
                var name = skins[i]?["name"]?.GetValue<string>() is { Length: > 0 } n ? $"skin \"{n}\"" : $"skin {i}";
                try
                {
                    result[i] = Skin(model, skins[i]!);
                }
                catch (Exception e) when (e is ModelFormatException or InvalidOperationException or FormatException or ArgumentException)
                {
                    _warnings.Add($"{name}: {e.Message}; the meshes it moves are shown in their rest pose");
                }
            }
            return result;
        }

        private ModelSkin Skin(ModelRoot model, JsonNode skin)
        {
            var indices = (skin["joints"] as JsonArray ?? throw new ModelFormatException("it names no joints")).Select(j => j?.GetValue<int>() ?? -1).ToArray();
            if (indices.Length == 0) throw new ModelFormatException("it names no joints");
            if (indices.Length > ModelSkin.MaxJoints) throw new ModelFormatException($"it has {indices.Length} joints, more than the {ModelSkin.MaxJoints} the app draws");
            if (indices.Distinct().Count() != indices.Length) throw new ModelFormatException("it names a joint twice");
            var joints = new ModelNode[indices.Length];
            for (var j = 0; j < indices.Length; j++)
                if (!_nodesByIndex.TryGetValue(indices[j], out joints[j]!)) throw new ModelFormatException($"its joint {indices[j]} is not a node of the scene");
            var inverse = new Matrix4x4[indices.Length];
            if (skin["inverseBindMatrices"] is { } accessorIndex)
            {
                var matrices = Accessor(model, accessorIndex).AsMatrix4x4Array();
                if (matrices.Count < inverse.Length) throw new ModelFormatException($"it has {matrices.Count} inverse bind matrices for {inverse.Length} joints");
                for (var j = 0; j < inverse.Length; j++) inverse[j] = MirrorMatrix(matrices[j]);
            }
            else
            {
                Array.Fill(inverse, Matrix4x4.Identity);
            }
            return new ModelSkin(joints, inverse);
        }

        /// <summary>Why the node's meshes cannot follow the skin; null when they can.</summary>
        private static string? SkinFits(ModelSkin skin, ModelNode node)
        {
            foreach (var mesh in node.Meshes)
            {
                if (mesh.Joints is not { } joints || mesh.Weights is null) return "its skinned mesh has no joints and weights";
                foreach (var joint in joints)
                    if (joint >= skin.Joints.Count) return $"its mesh names joint {joint}, past the skin's {skin.Joints.Count}";
            }
            return null;
        }

        private List<ModelAnimation> Animations(ModelRoot model, JsonArray? animations)
        {
            var result = new List<ModelAnimation>();
            for (var i = 0; animations is not null && i < animations.Count; i++)
            {
                var name = animations[i]?["name"]?.GetValue<string>() is { Length: > 0 } n ? n : $"animation{i}";
                try
                {
                    var channels = Channels(model, animations[i]!);
                    if (channels.Count > 0) result.Add(new ModelAnimation(name, channels));
                    else _warnings.Add($"animation \"{name}\": it moves nothing the app animates (only nodes' transforms and morph weights are played); it is left out");
                }
                catch (Exception e) when (e is ModelFormatException or InvalidOperationException or FormatException or ArgumentException)
                {
                    _warnings.Add($"animation \"{name}\": {e.Message}; it is left out");
                }
            }
            return result;
        }

        private List<AnimationChannel> Channels(ModelRoot model, JsonNode animation)
        {
            var samplers = animation["samplers"] as JsonArray ?? throw new ModelFormatException("it has no samplers");
            var channels = new List<AnimationChannel>();
            foreach (var channel in animation["channels"] as JsonArray ?? [])
            {
                var target = channel?["target"];
                var pathName = target?["path"]?.GetValue<string>();
                AnimationPath? path = pathName switch
                {
                    "translation" => AnimationPath.Translation,
                    "rotation" => AnimationPath.Rotation,
                    "scale" => AnimationPath.Scale,
                    "weights" => AnimationPath.Weights,
                    _ => null,
                };
                if (path is null) continue; // extension paths (pointers) are not played
                var nodeIndex = target?["node"]?.GetValue<int>() ?? -1;
                if (!_nodesByIndex.TryGetValue(nodeIndex, out var node)) throw new ModelFormatException($"a channel's target node {nodeIndex} does not exist in the scene");
                var samplerIndex = channel!["sampler"]?.GetValue<int>() ?? -1;
                if ((uint)samplerIndex >= (uint)samplers.Count) throw new ModelFormatException($"a channel's sampler {samplerIndex} does not exist");
                var width = path switch
                {
                    AnimationPath.Rotation => 4,
                    AnimationPath.Weights => node.Meshes.Count > 0 ? node.Meshes[0].MorphTargets.Count : 0,
                    _ => 3,
                };
                if (width == 0) throw new ModelFormatException($"it animates the morph weights of node \"{node.Name}\", which has no morph targets");
                channels.Add(new AnimationChannel(node, path.Value, Sampler(model, samplers[samplerIndex]!, path.Value, width, samplerIndex)));
            }
            return channels;
        }

        private static AnimationSampler Sampler(ModelRoot model, JsonNode sampler, AnimationPath path, int width, int index)
        {
            var interpolation = sampler["interpolation"]?.GetValue<string>() switch
            {
                "STEP" => Interpolation.Step,
                "CUBICSPLINE" => Interpolation.CubicSpline,
                _ => Interpolation.Linear,
            };
            var times = Accessor(model, sampler["input"]).AsScalarArray().ToArray();
            if (times.Length == 0) throw new ModelFormatException($"sampler {index} has no keys");
            for (var k = 0; k < times.Length; k++)
                if (!float.IsFinite(times[k]) || (k > 0 && !(times[k] > times[k - 1]))) throw new ModelFormatException($"the key times of sampler {index} do not increase");
            var output = Accessor(model, sampler["output"]);
            var values = path switch
            {
                AnimationPath.Weights => output.AsScalarArray().ToArray(),
                AnimationPath.Rotation => output.AsVector4Array().SelectMany(q => new[] { q.X, -q.Y, -q.Z, q.W }).ToArray(),
                AnimationPath.Translation => output.AsVector3Array().SelectMany(v => new[] { -v.X, v.Y, v.Z }).ToArray(),
                _ => output.AsVector3Array().SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(),
            };
            var perKey = (interpolation == Interpolation.CubicSpline ? 3 : 1) * width;
            if (values.Length != times.Length * perKey)
                throw new ModelFormatException($"sampler {index} has {values.Length / width} values for {times.Length} keys");
            if (values.Any(v => !float.IsFinite(v))) throw new ModelFormatException($"sampler {index} has a value that is not a number");
            return new AnimationSampler(interpolation, times, values, width, path == AnimationPath.Rotation);
        }

        private static Accessor Accessor(ModelRoot model, JsonNode? index)
        {
            var i = index?.GetValue<int>() ?? -1;
            return (uint)i < (uint)model.LogicalAccessors.Count ? model.LogicalAccessors[i] : throw new ModelFormatException($"accessor {i} does not exist");
        }

        /// <summary>The primitive's skin attributes, weights normalised to sum 1; null when it has none.</summary>
        private static (ushort[] Joints, Vector4[] Weights)? SkinAttributes(MeshPrimitive primitive, int vertices)
        {
            if (primitive.GetVertexAccessor("JOINTS_0") is not { } jointAccessor || primitive.GetVertexAccessor("WEIGHTS_0") is not { } weightAccessor) return null;
            var joints = jointAccessor.AsVector4Array();
            var weights = weightAccessor.AsVector4Array();
            if (joints.Count != vertices || weights.Count != vertices) return null;
            var jointIndices = new ushort[vertices * 4];
            var normalised = new Vector4[vertices];
            for (var v = 0; v < vertices; v++)
            {
                var w = Vector4.Max(weights[v], Vector4.Zero);
                var sum = w.X + w.Y + w.Z + w.W;
                normalised[v] = sum > 0 && float.IsFinite(sum) ? w / sum : Vector4.UnitX;
                var j = joints[v];
                // A joint that carries no weight may name anything; point it at the first joint.
                jointIndices[v * 4] = JointIndex(j.X, normalised[v].X);
                jointIndices[v * 4 + 1] = JointIndex(j.Y, normalised[v].Y);
                jointIndices[v * 4 + 2] = JointIndex(j.Z, normalised[v].Z);
                jointIndices[v * 4 + 3] = JointIndex(j.W, normalised[v].W);
            }
            return (jointIndices, normalised);
        }

        private static ushort JointIndex(float joint, float weight) => weight > 0 ? (ushort)Math.Clamp(joint, 0, ushort.MaxValue) : (ushort)0;

        /// <summary>The primitive's morph targets mirrored like the mesh; none, with a line, when there are more than can be shown.</summary>
        private List<MorphTarget> MorphTargets(MeshPrimitive primitive, int vertices, string meshName)
        {
            var count = primitive.MorphTargetsCount;
            if (count == 0) return [];
            if (count > MaxMorphTargets)
            {
                _warnings.Add($"mesh \"{meshName}\": {count} morph targets, more than the {MaxMorphTargets} the app blends; it is shown in its rest shape");
                return [];
            }
            var targets = new List<MorphTarget>(count);
            for (var t = 0; t < count; t++)
            {
                var accessors = primitive.GetMorphTargetAccessors(t);
                Vector3[]? Deltas(string attribute) => accessors.TryGetValue(attribute, out var a) && a.Count == vertices ? [.. a.AsVector3Array().Select(Mirror)] : null;
                targets.Add(new MorphTarget(Deltas("POSITION") ?? new Vector3[vertices], Deltas("NORMAL"), Deltas("TANGENT")));
            }
            return targets;
        }

        /// <summary>glTF's matrix seen in the mirrored space: mirror, apply, mirror back.</summary>
        private static Matrix4x4 MirrorMatrix(Matrix4x4 m)
        {
            var mirror = Matrix4x4.CreateScale(-1, 1, 1);
            return mirror * m * mirror;
        }
    }
}
