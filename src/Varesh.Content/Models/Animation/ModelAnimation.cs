namespace Varesh.Content.Models.Animation;

/// <summary>What a channel animates on its node.</summary>
public enum AnimationPath
{
    Translation,
    Rotation,
    Scale,
    /// <summary>The morph target weights of the node's meshes.</summary>
    Weights,
}

/// <summary>One animated property of one node; values are in the scene's space, as the node's transform is.</summary>
public sealed record AnimationChannel(ModelNode Target, AnimationPath Path, AnimationSampler Sampler);

/// <summary>A named animation of a model: channels that play together, from time 0 to <see cref="Duration"/>.</summary>
public sealed class ModelAnimation(string name, IReadOnlyList<AnimationChannel> channels)
{
    public string Name { get; } = name;

    public IReadOnlyList<AnimationChannel> Channels { get; } = channels;

    /// <summary>Seconds: the last key of any channel.</summary>
    public float Duration { get; } = channels.Count == 0 ? 0 : channels.Max(c => c.Sampler.End);
}
