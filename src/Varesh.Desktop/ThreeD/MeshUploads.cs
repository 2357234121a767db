using Varesh.Content.Models;
using Varesh.Desktop.Rendering;
using GpuMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Varesh.Desktop.ThreeD;

/// <summary>GPU copies of meshes: uploaded when first drawn or changed, unloaded when not drawn for a while.</summary>
internal sealed class MeshUploads(int keepFrames = 600) : IDisposable
{
    private readonly GpuCache<Mesh, GpuMesh> _cache = new(Raylib.UnloadMesh, keepFrames);

    public int Count => _cache.Count;

    public GpuMesh Get(Mesh mesh, long frame)
    {
        var found = _cache.TryGet(mesh, frame, out var gpu, out var version);
        if (found && version == mesh.Version) return gpu;
        if (found) Raylib.UnloadMesh(gpu);
        gpu = Upload(mesh);
        _cache.Set(mesh, gpu, mesh.Version, frame);
        return gpu;
    }

    public void DropUnused(long frame) => _cache.DropUnused(frame);

    /// <summary>
    /// Raylib indexes with 16 bits; a mesh with more vertices than that is sent as plain
    /// triangles (three vertices each) instead.
    /// </summary>
    private static unsafe GpuMesh Upload(Mesh mesh)
    {
        var indexed = mesh.Positions.Length <= ushort.MaxValue;
        var vertexCount = indexed ? mesh.Positions.Length : mesh.Indices.Length;
        var gpu = new GpuMesh(vertexCount, mesh.Indices.Length / 3);
        gpu.AllocVertices();
        if (mesh.Normals is not null) gpu.AllocNormals();
        if (mesh.Uvs is not null) gpu.AllocTexCoords();
        if (mesh.Uvs1 is not null) gpu.AllocTexCoords2();
        if (mesh.Colors is not null) gpu.AllocColors();
        // The file's own tangents are what its normal map was baked against; worked-out ones stand in.
        var tangents = mesh.Material.NormalTexture is null || mesh.Normals is null ? null : mesh.Tangents ?? Tangents.Of(mesh);
        if (tangents is not null) gpu.AllocTangents();
        if (indexed) gpu.AllocIndices();
        // A skin's joints and weights go up too, for the vertex stage to skin with (raylib frees them with the mesh).
        var skinned = mesh.Joints is not null && mesh.Weights is not null;
        if (skinned)
        {
            gpu.BoneIds = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
            gpu.BoneWeights = (float*)Raylib.MemAlloc((uint)(vertexCount * 4 * sizeof(float)));
        }
        for (var v = 0; v < vertexCount; v++)
        {
            var source = indexed ? v : mesh.Indices[v];
            var p = mesh.Positions[source];
            gpu.Vertices[v * 3] = p.X;
            gpu.Vertices[v * 3 + 1] = p.Y;
            gpu.Vertices[v * 3 + 2] = p.Z;
            if (mesh.Normals is { } normals)
            {
                var n = normals[source];
                gpu.Normals[v * 3] = n.X;
                gpu.Normals[v * 3 + 1] = n.Y;
                gpu.Normals[v * 3 + 2] = n.Z;
            }
            if (mesh.Uvs is { } uvs)
            {
                gpu.TexCoords[v * 2] = uvs[source].X;
                gpu.TexCoords[v * 2 + 1] = uvs[source].Y;
            }
            if (mesh.Uvs1 is { } uvs1)
            {
                gpu.TexCoords2[v * 2] = uvs1[source].X;
                gpu.TexCoords2[v * 2 + 1] = uvs1[source].Y;
            }
            if (mesh.Colors is { } colors)
            {
                var c = colors[source];
                gpu.Colors[v * 4] = c.R;
                gpu.Colors[v * 4 + 1] = c.G;
                gpu.Colors[v * 4 + 2] = c.B;
                gpu.Colors[v * 4 + 3] = c.A;
            }
            if (tangents is not null)
            {
                var t = tangents[source];
                gpu.Tangents[v * 4] = t.X;
                gpu.Tangents[v * 4 + 1] = t.Y;
                gpu.Tangents[v * 4 + 2] = t.Z;
                gpu.Tangents[v * 4 + 3] = t.W;
            }
        }
        if (indexed)
            for (var i = 0; i < mesh.Indices.Length; i++) gpu.Indices[i] = (ushort)mesh.Indices[i];
        if (skinned) CopySkin(mesh, gpu, indexed);
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Four joints a vertex as bytes (a skin holds at most 128) and their weights.</summary>
    private static unsafe void CopySkin(Mesh mesh, GpuMesh gpu, bool indexed)
    {
        var (joints, weights) = (mesh.Joints!, mesh.Weights!);
        for (var v = 0; v < gpu.VertexCount; v++)
        {
            var source = indexed ? v : mesh.Indices[v];
            for (var k = 0; k < 4; k++) gpu.BoneIds[v * 4 + k] = (byte)Math.Min((int)joints[source * 4 + k], byte.MaxValue);
            var w = weights[source];
            (gpu.BoneWeights[v * 4], gpu.BoneWeights[v * 4 + 1], gpu.BoneWeights[v * 4 + 2], gpu.BoneWeights[v * 4 + 3]) = (w.X, w.Y, w.Z, w.W);
        }
    }

    public void Dispose() => _cache.Dispose();
}
