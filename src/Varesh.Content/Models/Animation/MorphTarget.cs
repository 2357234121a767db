using System.Numerics;

namespace Varesh.Content.Models.Animation;

/// <summary>One morph target of a mesh: what its full weight adds to each vertex (in the scene's space).</summary>
public sealed record MorphTarget(Vector3[] Positions, Vector3[]? Normals = null, Vector3[]? Tangents = null);
