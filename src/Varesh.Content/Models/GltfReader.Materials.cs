using System.Numerics;
using SharpGLTF.Schema2;
using Varesh.Content.Imaging;
using GltfAlphaMode = SharpGLTF.Schema2.AlphaMode;

namespace Varesh.Content.Models;

public static partial class GltfReader
{
    private sealed partial class Reading
    {
        private readonly Dictionary<int, MeshMaterial> _materials = [];
        private readonly HashSet<int> _reportedImages = [];
        private readonly HashSet<int> _texturesWithoutImage = [];
        private readonly List<string> _warnings = [];

        /// <summary>One line for each thing mended rather than refused.</summary>
        public IReadOnlyList<string> Warnings => _warnings;

        /// <summary>
        /// glTF's metallic-roughness material as the file gives it, with glTF's defaults for what
        /// it leaves out (fully metallic, fully rough). A factor outside its range is clamped and a
        /// texture whose image is missing or does not decode is left out, each with one warning.
        /// </summary>
        private MeshMaterial Material(Material? material)
        {
            if (material is null) return new MeshMaterial();
            if (_materials.TryGetValue(material.LogicalIndex, out var known)) return known;
            var name = string.IsNullOrEmpty(material.Name) ? $"material {material.LogicalIndex}" : $"material \"{material.Name}\"";
            var factors = new FactorCheck();
            var baseColour = material.FindChannel("BaseColor");
            var metalRough = material.FindChannel("MetallicRoughness");
            var normal = material.FindChannel("Normal");
            var emissive = material.FindChannel("Emissive");
            var occlusion = material.FindChannel("Occlusion");
            var emissiveColour = factors.Unit("emissiveFactor", (emissive?.Color ?? Vector4.Zero).AsVector3());
            var converted = new MeshMaterial
            {
                BaseColorFactor = factors.Unit("baseColorFactor", baseColour?.Color ?? Vector4.One),
                Texture = Picture(baseColour),
                TextureMapping = Mapping(baseColour, name, "base colour"),
                Sampling = Sampling(baseColour?.TextureSampler),
                MetallicFactor = factors.Unit("metallicFactor", metalRough?.GetFactor("MetallicFactor") ?? 1),
                RoughnessFactor = factors.Unit("roughnessFactor", metalRough?.GetFactor("RoughnessFactor") ?? 1),
                MetallicRoughnessTexture = Picture(metalRough),
                MetallicRoughnessMapping = Mapping(metalRough, name, "metallic-roughness"),
                NormalTexture = Picture(normal),
                NormalMapping = Mapping(normal, name, "normal"),
                NormalScale = normal?.GetFactor("NormalScale") ?? 1,
                EmissiveFactor = emissiveColour * factors.AtLeastZero("emissiveStrength", emissive?.GetFactor("EmissiveStrength") ?? 1),
                EmissiveTexture = Picture(emissive),
                EmissiveMapping = Mapping(emissive, name, "emissive"),
                OcclusionTexture = Picture(occlusion),
                OcclusionMapping = Mapping(occlusion, name, "occlusion"),
                OcclusionStrength = factors.Unit("occlusion strength", occlusion?.GetFactor("OcclusionStrength") ?? 1),
                AlphaMode = material.Alpha switch
                {
                    GltfAlphaMode.MASK => AlphaMode.Mask,
                    GltfAlphaMode.BLEND => AlphaMode.Blend,
                    _ => AlphaMode.Opaque,
                },
                AlphaCutoff = factors.AtLeastZero("alphaCutoff", material.AlphaCutoff),
                DoubleSided = material.DoubleSided,
                Unlit = material.Unlit,
            };
            if (factors.Clamped is { } clamped) _warnings.Add($"{name}: {clamped}");
            return _materials[material.LogicalIndex] = converted;
        }

        /// <summary>
        /// The channel's picture, shared by every material that uses the image; null when it has
        /// none, or with a warning (once a texture or image) when its image is missing or cannot be decoded.
        /// </summary>
        private Picture? Picture(MaterialChannel? channel)
        {
            if (channel?.Texture is not { } texture) return null;
            if (texture.PrimaryImage is not { } image)
            {
                if (_texturesWithoutImage.Add(texture.LogicalIndex)) _warnings.Add($"texture {texture.LogicalIndex} has no image; the materials using it are drawn without it");
                return null;
            }
            var index = image.LogicalIndex;
            if (_images[index] is { } picture) return picture;
            if (_reportedImages.Add(index))
            {
                var label = string.IsNullOrEmpty(image.Name) ? $"image {index}" : $"image {index} \"{image.Name}\"";
                _warnings.Add($"{label} is not a picture that can be read ({_imageErrors[index]}); the materials using it are drawn without it");
            }
            return null;
        }

        /// <summary>The texture's coordinate set and its KHR_texture_transform; sets past the second fall back to the first, with a warning.</summary>
        private TextureMapping Mapping(MaterialChannel? channel, string material, string slot)
        {
            if (channel is not { Texture: not null } textured) return TextureMapping.Default;
            var transform = textured.TextureTransform;
            var set = transform?.TextureCoordinateOverride ?? textured.TextureCoordinate;
            if (set is not (0 or 1))
            {
                _warnings.Add($"{material}: its {slot} texture uses TEXCOORD_{set}, which is not read; the first set is used");
                set = 0;
            }
            return transform is null
                ? TextureMapping.Default with { TexCoord = set }
                : new TextureMapping(set, transform.Offset, transform.Rotation, transform.Scale);
        }

        private static TextureSampling Sampling(TextureSampler? sampler)
        {
            if (sampler is null) return TextureSampling.Default;
            return new TextureSampling(
                Wrap(sampler.WrapS),
                Wrap(sampler.WrapT),
                Smooth: sampler.MagFilter != TextureInterpolationFilter.NEAREST,
                Mipmaps: sampler.MinFilter is not (TextureMipMapFilter.NEAREST or TextureMipMapFilter.LINEAR));
        }

        private static TextureWrap Wrap(TextureWrapMode mode) => mode switch
        {
            TextureWrapMode.CLAMP_TO_EDGE => TextureWrap.ClampToEdge,
            TextureWrapMode.MIRRORED_REPEAT => TextureWrap.MirroredRepeat,
            _ => TextureWrap.Repeat,
        };
    }

    /// <summary>Clamps a material's factors into their ranges and remembers which it had to, for one warning line.</summary>
    private sealed class FactorCheck
    {
        private List<string>? _clamped;

        /// <summary>What was clamped, as one phrase; null when nothing was.</summary>
        public string? Clamped => _clamped is null ? null : string.Join("; ", _clamped);

        public float Unit(string what, float value) => Checked(what, value, Math.Clamp(value, 0, 1), "0..1");

        public Vector3 Unit(string what, Vector3 value) => Checked(what, value, Vector3.Clamp(value, Vector3.Zero, Vector3.One), "0..1");

        public Vector4 Unit(string what, Vector4 value) => Checked(what, value, Vector4.Clamp(value, Vector4.Zero, Vector4.One), "0..1");

        public float AtLeastZero(string what, float value) => Checked(what, value, MathF.Max(value, 0), "0 and up");

        private T Checked<T>(string what, T value, T clamped, string range) where T : IEquatable<T>
        {
            if (!value.Equals(clamped)) (_clamped ??= []).Add($"{what} {Text(value)} is outside {range}, clamped to {Text(clamped)}");
            return clamped;
        }

        private static string Text<T>(T value) => value switch
        {
            float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
            Vector3 v => $"[{Text(v.X)}, {Text(v.Y)}, {Text(v.Z)}]",
            Vector4 v => $"[{Text(v.X)}, {Text(v.Y)}, {Text(v.Z)}, {Text(v.W)}]",
            _ => value?.ToString() ?? "",
        };
    }
}
