# Renders one glTF model with Blender's Cycles in the conventions `varesh render` uses, so the
# two pictures can be compared pixel for pixel:
#   blender -b --factory-startup --python cycles_render.py -- --model M.glb --out OUT.png
#       --size W H --orbit THETA PHI RADIUS --target X Y Z --fov DEG
#       --environment ENV.hdr --exposure E [--max-samples N] [--noise-threshold T]
#   blender -b --factory-startup --python cycles_render.py -- --model M.glb --bounds
#       prints the model's bounding box in glTF space (for writing scenarios)
# Camera numbers are glTF space (right-handed, +Y up): theta the azimuth about +Y from +Z, phi
# the polar angle from +Y, both in degrees; the field of view is vertical.
import argparse
import math
import sys

import numpy

# Debian's numpy 1.24 dropped the `numpy.bool` alias the bundled glTF importer still uses.
if not hasattr(numpy, "bool"):
    numpy.bool = bool

import bpy  # noqa: E402
from mathutils import Vector  # noqa: E402


def parse_args():
    argv = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else []
    parser = argparse.ArgumentParser(prog="cycles_render.py")
    parser.add_argument("--model", required=True)
    parser.add_argument("--out")
    parser.add_argument("--bounds", action="store_true")
    parser.add_argument("--size", type=int, nargs=2, default=[768, 768])
    parser.add_argument("--orbit", type=float, nargs=3)
    parser.add_argument("--target", type=float, nargs=3, default=[0.0, 0.0, 0.0])
    parser.add_argument("--fov", type=float, default=30.0)
    parser.add_argument("--environment")
    parser.add_argument("--exposure", type=float, default=1.0)
    parser.add_argument("--max-samples", type=int, default=512)
    parser.add_argument("--noise-threshold", type=float, default=0.01)
    args = parser.parse_args(argv)
    if not args.bounds and (args.out is None or args.orbit is None or args.environment is None):
        parser.error("--out, --orbit and --environment are needed to render")
    if args.exposure <= 0:
        parser.error("--exposure must be positive")
    return args


def gltf_to_blender(x, y, z):
    # The importer turns glTF's +Y up into Blender's +Z up: (x, y, z) -> (x, -z, y).
    return Vector((x, -z, y))


def blender_to_gltf(v):
    return (v.x, v.z, -v.y)


def import_model(path):
    bpy.ops.wm.read_factory_settings(use_empty=True)
    result = bpy.ops.import_scene.gltf(filepath=path)
    if "FINISHED" not in result:
        raise SystemExit(f"cycles_render.py: could not import {path}")
    # Posed as `varesh render` poses it by default: the file's first animation (the one the
    # importer leaves active) at time 0, which the importer keys at frame 0.
    bpy.context.scene.frame_set(0)
    # glTF's colours are never multiplied by their alpha; Cycles multiplies a texture's colour
    # by it wherever the alpha output is not wired (an OPAQUE material's) unless told the
    # channels are apart.
    for image in bpy.data.images:
        image.alpha_mode = "CHANNEL_PACKED"
    for material in bpy.data.materials:
        clip_masked_alpha(material)
        hide_back_faces(material)
    bpy.context.view_layer.update()


def hide_back_faces(material):
    # A single-sided glTF material is not drawn from behind. The importer turns on backface
    # culling, which only Blender's viewports read; Cycles needs the back made see-through.
    if not material.use_backface_culling or not material.use_nodes:
        return
    tree = material.node_tree
    for output in [n for n in tree.nodes if n.type == "OUTPUT_MATERIAL"]:
        surface = output.inputs["Surface"]
        if not surface.is_linked:
            continue
        front = surface.links[0].from_socket
        geometry = tree.nodes.new("ShaderNodeNewGeometry")
        mix = tree.nodes.new("ShaderNodeMixShader")
        tree.links.new(geometry.outputs["Backfacing"], mix.inputs["Fac"])
        tree.links.new(front, mix.inputs[1])
        tree.links.new(tree.nodes.new("ShaderNodeBsdfTransparent").outputs[0], mix.inputs[2])
        tree.links.new(mix.outputs[0], surface)


def clip_masked_alpha(material):
    # The importer gives a MASK material the alpha threshold only Eevee reads; Cycles would blend
    # by the raw alpha. glTF draws a fragment fully when alpha >= cutoff, else not at all.
    if material.blend_method != "CLIP" or not material.use_nodes:
        return
    tree = material.node_tree
    for node in tree.nodes:
        if node.type != "BSDF_PRINCIPLED":
            continue
        alpha = node.inputs["Alpha"]
        if not alpha.is_linked:
            alpha.default_value = 1.0 if alpha.default_value >= material.alpha_threshold else 0.0
            continue
        source = alpha.links[0].from_socket
        below = tree.nodes.new("ShaderNodeMath")
        below.operation = "LESS_THAN"
        below.inputs[1].default_value = material.alpha_threshold
        kept = tree.nodes.new("ShaderNodeMath")
        kept.operation = "SUBTRACT"
        kept.inputs[0].default_value = 1.0
        tree.links.new(source, below.inputs[0])
        tree.links.new(below.outputs[0], kept.inputs[1])
        tree.links.new(kept.outputs[0], alpha)


def model_bounds():
    lo = [math.inf] * 3
    hi = [-math.inf] * 3
    depsgraph = bpy.context.evaluated_depsgraph_get()
    for obj in bpy.context.scene.objects:
        if obj.type != "MESH":
            continue
        evaluated = obj.evaluated_get(depsgraph)
        mesh = evaluated.to_mesh()
        for vertex in mesh.vertices:
            p = blender_to_gltf(evaluated.matrix_world @ vertex.co)
            for i in range(3):
                lo[i] = min(lo[i], p[i])
                hi[i] = max(hi[i], p[i])
        evaluated.to_mesh_clear()
    return lo, hi


def add_camera(args):
    theta, phi, radius = math.radians(args.orbit[0]), math.radians(args.orbit[1]), args.orbit[2]
    target = gltf_to_blender(*args.target)
    offset = gltf_to_blender(radius * math.sin(phi) * math.sin(theta),
                             radius * math.cos(phi),
                             radius * math.sin(phi) * math.cos(theta))
    data = bpy.data.cameras.new("bench")
    data.sensor_fit = "VERTICAL"
    data.angle_y = math.radians(args.fov)
    data.clip_start = max(radius / 1000.0, 1e-4)
    data.clip_end = radius * 1000.0
    camera = bpy.data.objects.new("bench", data)
    camera.location = target + offset
    # Looking at the target with glTF's +Y (Blender's +Z) up, as an orbit camera does.
    camera.rotation_euler = (target - camera.location).to_track_quat("-Z", "Y").to_euler()
    bpy.context.scene.collection.objects.link(camera)
    bpy.context.scene.camera = camera


def add_environment(path):
    # Cycles' equirectangular lookup, u = 0.5 - atan2(y, x) / 2pi with Blender's +Z up, is the
    # same as u = 0.5 + atan2(z, x) / 2pi in glTF space once the importer's axis turn is
    # applied, with the top row up in both: no extra rotation of the map is needed.
    # check_orientation.py verifies it on rendered pixels.
    world = bpy.data.worlds.new("bench")
    world.use_nodes = True
    nodes = world.node_tree.nodes
    nodes.clear()
    texture = nodes.new("ShaderNodeTexEnvironment")
    texture.image = bpy.data.images.load(path)
    texture.interpolation = "Linear"
    background = nodes.new("ShaderNodeBackground")
    output = nodes.new("ShaderNodeOutputWorld")
    world.node_tree.links.new(texture.outputs["Color"], background.inputs["Color"])
    world.node_tree.links.new(background.outputs["Background"], output.inputs["Surface"])
    bpy.context.scene.world = world
    return texture


def configure_render(args):
    scene = bpy.context.scene
    scene.render.engine = "CYCLES"
    scene.cycles.device = "CPU"
    scene.cycles.use_adaptive_sampling = True
    scene.cycles.adaptive_threshold = args.noise_threshold
    scene.cycles.samples = args.max_samples
    scene.cycles.use_denoising = False
    scene.cycles.seed = 0
    scene.render.resolution_x, scene.render.resolution_y = args.size
    scene.render.resolution_percentage = 100
    scene.render.film_transparent = True
    # "Standard": the sRGB transfer with a clamp, which is what `--tone-mapping none` draws.
    scene.view_settings.view_transform = "Standard"
    scene.view_settings.look = "None"
    scene.view_settings.gamma = 1.0
    # Ours multiplies linear light by E; Blender's film exposure is in stops.
    scene.view_settings.exposure = math.log2(args.exposure)
    scene.render.image_settings.file_format = "PNG"
    scene.render.image_settings.color_mode = "RGBA"
    scene.render.image_settings.color_depth = "8"
    scene.render.filepath = args.out


def main():
    args = parse_args()
    import_model(args.model)
    if args.bounds:
        lo, hi = model_bounds()
        print("BOUNDS " + " ".join(f"{v:.6g}" for v in lo + hi))
        return
    add_camera(args)
    add_environment(args.environment)
    configure_render(args)
    bpy.ops.render.render(write_still=True)


if __name__ == "__main__":
    main()
