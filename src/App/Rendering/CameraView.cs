using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>Where a frame is seen from: the eye and its axes (unit, at right angles; depth is along <see cref="Forward"/>).</summary>
internal readonly record struct CameraView(Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up);
