using System.Numerics;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Presentation;

/// <summary>One line drawn by <see cref="DebugDraw.Line(Vector3, Vector3, Color, float)"/>: shown in its frame and until <see cref="Until"/> (real seconds).</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, long Frame, double Until);
