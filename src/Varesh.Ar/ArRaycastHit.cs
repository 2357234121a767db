using Varesh.Ar.Planes;

namespace Varesh.Ar;

/// <summary>Where a ray met a tracked plane: the pose on the plane (y up its normal, z toward the device), how far from the camera, and which plane.</summary>
public readonly record struct ArRaycastHit(Pose Pose, float Distance, ArPlane Plane);
