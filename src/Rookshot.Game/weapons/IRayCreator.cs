using System.Numerics;

namespace Rookshot.Game.weapons;

/// <summary>Something that makes a ray from where it stands.</summary>
public interface IRayCreator
{
    /// <summary>The ray: an origin and a unit direction.</summary>
    (Vector3 Origin, Vector3 Direction) CreateRay();

    /// <summary>Removes the ray maker (the component, not its object).</summary>
    void Suicide();
}
