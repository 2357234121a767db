# Checks that Cycles, set up as cycles_render.py sets it up, sees the environment the way our
# renderer is meant to: the equirectangular map in glTF space with u = atan2(z, x) / 2pi + 0.5
# and the top row +Y. It renders the bare world through a very narrow camera looking along a few
# glTF directions and compares each centre pixel with the map's texel that rule names, and with
# the texels a mirrored or turned map would show, so a wrong turn cannot pass.
#   blender -b --factory-startup --python check_orientation.py -- ENV.hdr
import argparse
import math
import os
import sys
import tempfile

import bpy

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import cycles_render  # noqa: E402

ALTERNATIVES = {
    "mirrored": lambda d: (d[0], d[1], -d[2]),
    "quarter turn": lambda d: (-d[2], d[1], d[0]),
    "half turn": lambda d: (-d[0], d[1], -d[2]),
}


def to_srgb(c):
    c = max(0.0, min(1.0, c))
    return c * 12.92 if c <= 0.0031308 else 1.055 * c ** (1 / 2.4) - 0.055


def texel(pixels, width, height, d):
    x, y, z = d
    u = math.atan2(z, x) / (2 * math.pi) + 0.5
    v = math.asin(max(-1.0, min(1.0, y))) / math.pi + 0.5
    column = min(int(u * width), width - 1)
    row = min(int(v * height), height - 1)  # Blender keeps rows bottom first
    i = (row * width + column) * 4
    return [to_srgb(c) for c in pixels[i:i + 3]]


def seen_along(environment, d, path):
    bpy.ops.wm.read_factory_settings(use_empty=True)
    settings = argparse.Namespace(size=[3, 3], exposure=1.0, max_samples=16, noise_threshold=0.01, out=path)
    cycles_render.add_environment(environment).interpolation = "Closest"
    data = bpy.data.cameras.new("probe")
    data.sensor_fit = "VERTICAL"
    data.angle_y = math.radians(0.05)
    camera = bpy.data.objects.new("probe", data)
    camera.rotation_euler = cycles_render.gltf_to_blender(*d).to_track_quat("-Z", "Y").to_euler()
    bpy.context.scene.collection.objects.link(camera)
    bpy.context.scene.camera = camera
    cycles_render.configure_render(settings)
    bpy.context.scene.render.film_transparent = False
    bpy.ops.render.render(write_still=True)
    centre = (1 * 3 + 1) * 4
    return list(bpy.data.images.load(path).pixels[centre:centre + 3])


def direction(azimuth, elevation):
    a, e = math.radians(azimuth), math.radians(elevation)
    return (math.cos(e) * math.cos(a), math.sin(e), math.cos(e) * math.sin(a))


def distance(a, b):
    return max(abs(p - q) for p, q in zip(a, b))


def main():
    environment = os.path.abspath(sys.argv[sys.argv.index("--") + 1])
    image = bpy.data.images.load(environment)
    width, height = image.size
    pixels = list(image.pixels)
    failures = 0
    with tempfile.TemporaryDirectory() as folder:
        for k, (azimuth, elevation) in enumerate([(10, 15), (100, 25), (190, 5), (280, 35), (55, -20)]):
            d = direction(azimuth, elevation)
            seen = seen_along(environment, d, os.path.join(folder, f"{k}.png"))
            error = distance(seen, texel(pixels, width, height, d))
            others = {name: distance(seen, texel(pixels, width, height, f(d))) for name, f in ALTERNATIVES.items()}
            ok = error <= 0.02 and error < min(others.values())
            failures += not ok
            print(f"ORIENTATION along {tuple(round(c, 3) for c in d)}: off by {error:.3f} from the rule; "
                  + ", ".join(f"{name} {value:.3f}" for name, value in others.items())
                  + ("" if ok else "  FAILED"))
    print("ORIENTATION " + ("agrees" if failures == 0 else f"disagrees along {failures} directions"))
    sys.exit(1 if failures else 0)


main()
