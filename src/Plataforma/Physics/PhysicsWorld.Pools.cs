using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plataforma;

// Room made ahead in the physics library's pools and lists. The library grows them the first time
// they are needed and keeps them: its arbiters and their look-up tables on a pair's first touch,
// each body's contact set on its first contacts, the collision solver of a thread on its first
// test (35 KB), island lists on the first split. Unreserved, a race allocated 40 KB in the steps
// after its start and a little more each time the cars met something new.
public sealed partial class PhysicsWorld
{
    /// <summary>Arbiters (one per touching pair of shapes) made ahead for each world.</summary>
    internal const int ArbitersAhead = 256;
    /// <summary>Contacts a body's set holds before it grows: a car against a kerb, a wall and a rival.</summary>
    internal const int ContactsPerBody = 16;
    /// <summary>The same for a body of small static shapes (a pole, a post, a trunk): a car or two against it.</summary>
    internal const int ContactsPerPost = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> BodiesOf(Island island);

    /// <summary>The library's private lists of a world reserved ahead, by field name, with the room each gets.</summary>
    static readonly (string field, int room)[] WorldLists =
    [
        ("dispatchArbiters", ArbitersAhead), ("retiredArbiters", ArbitersAhead), ("brokenArbiters", ArbitersAhead),
        ("sortedContacts", ArbitersAhead), ("islandRanges", 64), ("handleToIsland", 256), ("inactivateIslands", 64),
        ("ccdBodies", 64), ("ccdBodySet", 64), ("ccdShapes", 128), ("ccdQueries", 256), ("ccdContacts", 256), ("ccdPairs", 256),
    ];

    /// <summary>The broad phase's lists of a step: entries that moved, freed nodes, the search for where an entry goes.</summary>
    static readonly (string field, int room)[] TreeLists = [("movedProxies", 512), ("freeNodes", 1024), ("priorityQueue", 256)];

    /// <summary>The per-thread lists of the library's island search, reserved on each stepping thread.</summary>
    static readonly string[] ThreadLists = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];

    static readonly List<string> misses = new();

    /// <summary>
    /// The library's pools and lists the reservation could not find (a library version laid out
    /// otherwise): each grows on first use again. Empty when all were found.
    /// </summary>
    public static IReadOnlyList<string> UnreservedLibraryParts { get { lock (misses) return misses.ToArray(); } }

    [ThreadStatic] static bool threadReserved;

    /// <summary>Room in a new library world for the arbiters, lists and islands of a busy race.</summary>
    void ReserveWorld(World w)
    {
        begun.Capacity = ended.Capacity = 64;
        // Arbiters made under keys no shape ever has, then handed back: the pool keeps the objects,
        // the tables their room.
        var made = new Arbiter[ArbitersAhead];
        var none = w.NullBody;
        for (int i = 0; i < made.Length; i++)
        {
            ulong key = ulong.MaxValue - 2 * (ulong)i;
            w.GetOrCreateArbiter(key - 1, key, none, none, out made[i]);
        }
        for (int i = made.Length - 1; i >= 0; i--)
        {
            // The library locks each arbiter as it adds a contact, and the bodies' sets take its
            // hash code; an object with both needs a lock record, made here rather than mid-race.
            RuntimeHelpers.GetHashCode(made[i]);
            lock (made[i]) { }
            w.Remove(made[i]);
        }

        foreach (var (field, room) in WorldLists) Reserve(w, typeof(World), field, room);
        foreach (var (field, room) in TreeLists) Reserve(w.DynamicTree, typeof(DynamicTree), field, room);
        if (Field(typeof(World), "islandPool", BindingFlags.Instance)?.GetValue(w) is Stack<Island> islands)
        {
            for (int i = 0; i < 32; i++)
            {
                var island = new Island();
                if (!TryRoom(() => BodiesOf(island).EnsureCapacity(8))) break;
                islands.Push(island);
            }
        }
        else Miss("World.islandPool");
    }

    /// <summary>Room in a body's contact set, and in its list of dynamic neighbours when it moves.</summary>
    static void ReserveBody(RigidBody b, bool moves, int contacts = ContactsPerBody)
    {
        if (bodyRoomMissing) return;
        try
        {
            ContactsOf(b).EnsureCapacity(contacts);
            if (moves) ConnectionsOf(b).EnsureCapacity(4);
        }
        catch (MissingFieldException e) { bodyRoomMissing = true; Miss(e.Message); }
    }

    static bool bodyRoomMissing;

    /// <summary>
    /// The library's per-thread state made on the thread that steps: its collision solver, its
    /// tree-query stack and its island search lists.
    /// </summary>
    void ReserveThread()
    {
        threadReserved = true;
        // Two boxes deep in each other: the solver goes on to its polytope, which it makes on first use.
        var s = new BoxShape(1f);
        JQuaternion q = JQuaternion.Identity;
        JVector a = JVector.Zero, b = new(0.3f, 0.2f, 0.1f);
        NarrowPhase.MprEpa(s, s, q, q, a, b, out JVector pA, out JVector pB, out JVector n, out _);
        // The manifold's tables are made on its first use.
        Unsafe.SkipInit(out CollisionManifold manifold);
        manifold.BuildManifold(s, s, q, q, a, b, pA, pB, n);
        overlapHits.Clear();
        J.DynamicTree.Query(overlapHits, new JBoundingBox(new JVector(1e9f), new JVector(1e9f)));
        overlapHits.Clear();
        foreach (var f in IslandSearchLists())
            if (f.GetValue(null) == null) f.SetValue(null, Activator.CreateInstance(f.FieldType, 64));
    }

    static FieldInfo[]? islandSearchLists;

    static FieldInfo[] IslandSearchLists()
    {
        lock (misses)
        {
            if (islandSearchLists != null) return islandSearchLists;
            var found = new List<FieldInfo>();
            var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
            foreach (var name in ThreadLists)
                if (helper != null && Field(helper, name, BindingFlags.Static) is { } f) found.Add(f);
                else misses.Add("IslandHelper." + name);
            return islandSearchLists = found.ToArray();
        }
    }

    static FieldInfo? Field(Type t, string name, BindingFlags kind) =>
        t.GetField(name, kind | BindingFlags.Public | BindingFlags.NonPublic);

    /// <summary>The field and its collection's EnsureCapacity, looked up once per process for each name.</summary>
    static readonly Dictionary<(Type, string), (FieldInfo? field, MethodInfo? grow)> growers = new();

    /// <summary>Grows one private collection of the library to hold <paramref name="room"/> items.</summary>
    static void Reserve(object owner, Type type, string field, int room)
    {
        (FieldInfo? f, MethodInfo? grow) g;
        lock (growers)
            if (!growers.TryGetValue((type, field), out g))
            {
                g.f = Field(type, field, BindingFlags.Instance);
                g.grow = g.f?.FieldType.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);
                growers[(type, field)] = g;
            }
        object? list = g.f?.GetValue(owner);
        if (list == null || g.grow == null) { Miss(type.Name + "." + field); return; }
        g.grow.Invoke(list, [room]);
    }

    static bool TryRoom(Action reserve)
    {
        try { reserve(); return true; }
        catch (MissingFieldException e) { Miss(e.Message); return false; }
    }

    static void Miss(string what)
    {
        lock (misses) if (!misses.Contains(what)) misses.Add(what);
    }
}
