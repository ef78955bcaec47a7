using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Rookshot.Engine.Physics;

/// <summary>
/// Jitter orders the two shapes of a pair by their ids (which one is tested against which, which
/// one a contact's normal leaves from), and a shape takes its id when it is made. A shape made ahead
/// of use takes a new id as it first joins, the one it would have had if it were made then, so that
/// it pairs with everything exactly as a shape made then would.
/// </summary>
internal static class ShapeIds
{
    public static void Renew(Shape shape) => IdOf(shape) = World.RequestId();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong IdOf(Shape shape);
}
