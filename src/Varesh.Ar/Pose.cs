namespace Varesh.Ar;

/// <summary>A place and an orientation in the site's frame.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);
