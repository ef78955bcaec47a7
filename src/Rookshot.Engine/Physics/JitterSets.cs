using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Rookshot.Engine.Physics;

/// <summary>
/// A new Jitter body keeps its contacts and its connections in collections made empty, which take
/// their first storage at the body's first contact: in play, when a shot first strikes a wall. A
/// body made during a load gets that storage then. Capacity changes no order: a set enumerates in
/// the order its entries went in, whatever its size.
/// </summary>
internal static class JitterSets
{
    private const int ContactCapacity = 4;

    public static void Reserve(RigidBody body)
    {
        Contacts(body).EnsureCapacity(ContactCapacity);
        Connections(body).EnsureCapacity(ContactCapacity);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);
}
