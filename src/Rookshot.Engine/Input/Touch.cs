using System.Numerics;

namespace Rookshot.Engine.Input;

/// <summary>One finger this frame: position in screen pixels (origin bottom-left) and its movement since last frame.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);
