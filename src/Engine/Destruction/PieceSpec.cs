using System.Numerics;
using Demolition.Engine.Rendering;

namespace Demolition.Engine.Destruction;

/// <summary>A box-shaped piece to build: centre and rotation in structure space, full size in metres.</summary>
public readonly record struct PieceSpec(Vector3 Position, Quaternion Rotation, Vector3 Size, Color Color, float Strength);
