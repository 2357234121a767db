# Writes the bench's probe models: unit spheres of one plain material each, which show how a
# renderer lights a surface from every direction at once (a white rough one: the diffuse light;
# a mirror: the environment's orientation and its brightest spots).
#   python3 probe_spheres.py OUT_DIR     (any Python 3; Blender's will do)
import json
import math
import os
import struct
import sys

SPHERES = {
    "WhiteRoughSphere": (0.0, 1.0),  # metallic, roughness
    "MirrorSphere": (1.0, 0.0),
}


def sphere(columns=96, rows=48):
    points, triangles = [], []
    for j in range(rows + 1):
        t = math.pi * j / rows
        for i in range(columns + 1):
            p = 2 * math.pi * i / columns
            points.append((math.sin(t) * math.cos(p), math.cos(t), math.sin(t) * math.sin(p)))
    for j in range(rows):
        for i in range(columns):
            a = j * (columns + 1) + i
            b = a + columns + 1
            # Counter-clockwise seen from outside, as glTF's front faces are.
            triangles += [a, a + 1, b, a + 1, b + 1, b]
    return points, triangles


def glb(metallic, roughness):
    points, triangles = sphere()
    positions = b"".join(struct.pack("<3f", *p) for p in points)
    indices = struct.pack(f"<{len(triangles)}I", *triangles)
    data = positions + positions + indices  # a unit sphere's normals are its positions
    document = {
        "asset": {"version": "2.0"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": [{"mesh": 0}],
        "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1}, "indices": 2, "material": 0}]}],
        "materials": [{"pbrMetallicRoughness": {
            "baseColorFactor": [1, 1, 1, 1], "metallicFactor": metallic, "roughnessFactor": roughness}}],
        "buffers": [{"byteLength": len(data)}],
        "bufferViews": [
            {"buffer": 0, "byteOffset": 0, "byteLength": len(positions)},
            {"buffer": 0, "byteOffset": len(positions), "byteLength": len(positions)},
            {"buffer": 0, "byteOffset": 2 * len(positions), "byteLength": len(indices)},
        ],
        "accessors": [
            {"bufferView": 0, "componentType": 5126, "count": len(points), "type": "VEC3", "min": [-1, -1, -1], "max": [1, 1, 1]},
            {"bufferView": 1, "componentType": 5126, "count": len(points), "type": "VEC3"},
            {"bufferView": 2, "componentType": 5125, "count": len(triangles), "type": "SCALAR"},
        ],
    }
    text = json.dumps(document).encode()
    text += b" " * (-len(text) % 4)
    data += b"\0" * (-len(data) % 4)
    length = 12 + 8 + len(text) + 8 + len(data)
    return (struct.pack("<III", 0x46546C67, 2, length) + struct.pack("<II", len(text), 0x4E4F534A) + text
            + struct.pack("<II", len(data), 0x004E4942) + data)


def main():
    folder = sys.argv[sys.argv.index("--") + 1] if "--" in sys.argv else sys.argv[1]
    os.makedirs(folder, exist_ok=True)
    for name, (metallic, roughness) in SPHERES.items():
        path = os.path.join(folder, f"{name}.glb")
        content = glb(metallic, roughness)
        # Unchanged bytes keep the Cycles cache valid.
        if not os.path.exists(path) or open(path, "rb").read() != content:
            with open(path, "wb") as out:
                out.write(content)


main()
