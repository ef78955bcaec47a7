namespace Rookshot.Engine.Presentation;

/// <summary>What an animation track moves on its transform.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,
}
