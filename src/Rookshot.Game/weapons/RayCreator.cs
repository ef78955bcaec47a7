using System.Numerics;
using Rookshot.Engine.Core;

namespace Rookshot.Game.weapons;

/// <summary>Makes a ray from its object's position along a stored direction.</summary>
public sealed class RayCreator : Behaviour, IRayCreator
{
    [Serialized] private Vector3 _dir;

    public (Vector3 Origin, Vector3 Direction) CreateRay()
    {
        var dir = _dir.LengthSquared() > 0f ? Vector3.Normalize(_dir) : Vector3.Zero;
        return (Transform.Position, dir);
    }

    public void Suicide() => Destroy(this);

    public void SetDirection(Vector3 dir) => _dir = dir;
}
