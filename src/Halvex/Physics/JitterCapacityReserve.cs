using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Halvex.Physics;

/// <summary>
/// Keeps Jitter2's grow-only bookkeeping sized for the busiest state the world has been in, so steady
/// steps allocate nothing. Jitter pools its islands and hands them out for whatever island forms next: a
/// pooled island that only ever held one body grows its body set the first time a pile merges into it,
/// and with dozens of pooled islands that first time keeps coming back for many minutes of simulation.
/// Each body's contact set and connection list, each shard of the contact table and the per-step scratch
/// lists (new and broken contacts, moved broad-phase proxies, island searches) grow the same way. After
/// each step this gives every island (live and pooled) room for the largest island seen, every body room
/// for the most contacts a body of its kind has had, and the tables and scratch lists room for every
/// contact object and proxy the world holds. Rooms go up in powers of two, so a pile that keeps growing
/// costs a few raises, not one per body; Jitter clears these collections but never shrinks them, so the
/// room stays.
/// </summary>
/// <remarks>
/// Jitter exposes these collections read-only or not at all, so the reserve reaches their fields by name.
/// The names belong to the pinned Jitter2 version; should they change, the reserve switches itself off
/// (or skips the part it cannot reach) and the simulation runs as before, with Jitter's own amortised
/// growth. A test pins that the reserve is active. Main thread only, between steps.
/// </remarks>
internal sealed class JitterCapacityReserve
{
    /// <summary>Most bodies per island kept ready; larger piles grow as Jitter grows them.</summary>
    internal const int MaxIslandBodies = 256;

    /// <summary>Most contacts and connections per body kept ready.</summary>
    internal const int MaxBodyContacts = 64;

    /// <summary>Most contacts per shard of the contact table kept ready.</summary>
    internal const int MaxTableShard = 1024;

    /// <summary>Most contact objects and broad-phase proxies kept room for.</summary>
    internal const int MaxWorldItems = 1 << 16;

    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags PrivateStatic = BindingFlags.NonPublic | BindingFlags.Static;

    private static readonly Type? IslandSearch = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");

    private static bool unavailable;

    private Dictionary<ArbiterKey, Arbiter>[]? tableShards;
    private bool shardsLooked;
    private int islandObjects = -1;

    /// <summary>False once the Jitter fields could not be reached; the world then simulates without the reserve.</summary>
    internal static bool Available => !unavailable;

    /// <summary>Room in every island's body set and in the island search's scratch lists.</summary>
    internal int IslandBodies { get; private set; }

    /// <summary>Room in the contact set of every moving body.</summary>
    internal int MovingContacts { get; private set; }

    /// <summary>Room in the connection list of every moving body.</summary>
    internal int MovingConnections { get; private set; }

    /// <summary>Room in the contact set of every static body that touches something.</summary>
    internal int StaticContacts { get; private set; }

    /// <summary>Room in every shard of the contact table.</summary>
    internal int TableShard { get; private set; }

    /// <summary>Room in the pool of contact objects and in the per-step lists of new and broken contacts.</summary>
    internal int ContactObjects { get; private set; }

    /// <summary>Room in the broad phase's per-step list of moved proxies.</summary>
    internal int Proxies { get; private set; }

    /// <summary>Called after each step: raises the rooms to what the step needed and hands them out.</summary>
    internal void AfterStep(World world)
    {
        if (unavailable)
        {
            return;
        }

        try
        {
            ReserveIslands(world);
            ReserveBodies(world);
            ReserveContacts(world);
            ReserveBroadPhase(world);
        }
        catch (MissingMemberException)
        {
            // Another Jitter2 version without these fields: nothing is wrong with the simulation itself.
            unavailable = true;
        }
    }

    private void ReserveIslands(World world)
    {
        var islands = world.Islands;
        var largest = 0;
        for (var i = 0; i < islands.Count; i++)
        {
            largest = Math.Max(largest, islands[i].Bodies.Count);
        }

        // Jitter makes island objects only when its pool is empty, so unless the room rose or an object
        // was made, every island already has its room.
        var pool = IslandPool(world);
        var raised = Raise(IslandBodies, largest, MaxIslandBodies, out var room);
        IslandBodies = room;
        if (!raised && islands.Count + pool.Count == islandObjects)
        {
            return;
        }

        for (var i = 0; i < islands.Count; i++)
        {
            IslandBodySet(islands[i]).EnsureCapacity(room);
        }

        foreach (var island in pool)
        {
            IslandBodySet(island).EnsureCapacity(room);
        }

        islandObjects = islands.Count + pool.Count;
        SleepingIslands(world).EnsureCapacity(islandObjects);
        if (raised)
        {
            // A split searches one island from both ends; neither search meets more bodies than it has.
            ReserveSearch<Queue<RigidBody>>("leftSearchQueue", room, static (q, n) => q.EnsureCapacity(n), static n => new Queue<RigidBody>(n));
            ReserveSearch<Queue<RigidBody>>("rightSearchQueue", room, static (q, n) => q.EnsureCapacity(n), static n => new Queue<RigidBody>(n));
            ReserveSearch<List<RigidBody>>("visitedBodiesLeft", room, static (l, n) => l.EnsureCapacity(n), static n => new List<RigidBody>(n));
            ReserveSearch<List<RigidBody>>("visitedBodiesRight", room, static (l, n) => l.EnsureCapacity(n), static n => new List<RigidBody>(n));
        }
    }

    private void ReserveBodies(World world)
    {
        var bodies = world.RigidBodies;
        var movingContacts = 0;
        var movingConnections = 0;
        var staticContacts = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.MotionType == MotionType.Static)
            {
                staticContacts = Math.Max(staticContacts, body.Contacts.Count);
            }
            else
            {
                movingContacts = Math.Max(movingContacts, body.Contacts.Count);
                movingConnections = Math.Max(movingConnections, body.Connections.Count);
            }
        }

        Raise(MovingContacts, movingContacts, MaxBodyContacts, out var room);
        MovingContacts = room;
        Raise(MovingConnections, movingConnections, MaxBodyContacts, out room);
        MovingConnections = room;
        Raise(StaticContacts, staticContacts, MaxBodyContacts, out room);
        StaticContacts = room;

        // Bodies change kind and static ones start touching things at any time, so every step checks them
        // all; a check that finds the room there is a comparison.
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.MotionType != MotionType.Static)
            {
                ContactSet(body).EnsureCapacity(MovingContacts);
                ConnectionList(body).EnsureCapacity(MovingConnections);
            }
            else if (body.Contacts.Count > 0)
            {
                // Most static bodies (scenery out of reach) never touch anything: they get no room.
                ContactSet(body).EnsureCapacity(StaticContacts);
            }
        }
    }

    private void ReserveContacts(World world)
    {
        var shards = TableShards(world);
        var live = 0;
        if (shards is not null)
        {
            var fullest = 0;
            for (var i = 0; i < shards.Length; i++)
            {
                fullest = Math.Max(fullest, shards[i].Count);
                live += shards[i].Count;
            }

            if (Raise(TableShard, fullest, MaxTableShard, out var room))
            {
                TableShard = room;
                for (var i = 0; i < shards.Length; i++)
                {
                    shards[i].EnsureCapacity(room);
                }
            }
        }

        // Every contact object Jitter made is live or pooled, and no step creates, breaks or reports more
        // contacts than there are objects: room for all of them keeps the pool and the lists from growing.
        var pool = ContactPool(world);
        if (Raise(ContactObjects, live + pool.Count, MaxWorldItems, out var objects))
        {
            ContactObjects = objects;
            pool.EnsureCapacity(objects);
            NewContactReports(world).EnsureCapacity(objects);

            // The solver's per-thread queues of contacts and joints put off to a later pass: this thread's
            // are made on first use, which may come many minutes in.
            DeferredContacts(world).Value!.EnsureCapacity(objects);
            DeferredConstraints(world).Value!.EnsureCapacity(objects);
            DeferredSmallConstraints(world).Value!.EnsureCapacity(objects);
            GrowBag(world, "deferredArbiters", objects);
            GrowBag(world, "brokenArbiters", objects);
        }
    }

    private void ReserveBroadPhase(World world)
    {
        var tree = world.DynamicTree;
        if (Raise(Proxies, tree.Proxies.Count, MaxWorldItems, out var room))
        {
            Proxies = room;
            GrowBag(tree, "movedProxies", room);

            // A proxy takes a leaf and an inner node; removed proxies hand both back.
            FreeNodes(tree).EnsureCapacity(2 * room);
        }
    }

    /// <summary>The next power of two at or above <paramref name="seen"/>, at most <paramref name="cap"/>; true when above the current room.</summary>
    private static bool Raise(int current, int seen, int cap, out int room)
    {
        if (seen <= current || current >= cap)
        {
            room = current;
            return false;
        }

        room = Math.Min(cap, (int)BitOperations.RoundUpToPowerOf2((uint)seen));
        return true;
    }

    // The table's type is internal to Jitter, so its shards are found once per world by reflection.
    private Dictionary<ArbiterKey, Arbiter>[]? TableShards(World world)
    {
        if (!shardsLooked)
        {
            shardsLooked = true;
            var table = typeof(World).GetField("arbiters", Private)?.GetValue(world);
            tableShards = table?.GetType().GetField("dictionaries", Private)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[];
        }

        return tableShards;
    }

    // Jitter's array bags (an internal type) have no way to ask for room: their array is swapped for a
    // larger copy, exactly what their own growth does. Only when a room rises, so reflection is rare.
    private static void GrowBag(object owner, string field, int room)
    {
        var bag = owner.GetType().GetField(field, Private)?.GetValue(owner);
        var items = bag?.GetType().GetField("array", Private);
        if (items?.GetValue(bag) is not Array array || array.Length >= room)
        {
            return;
        }

        var larger = Array.CreateInstance(array.GetType().GetElementType()!, room);
        Array.Copy(array, larger, array.Length);
        items.SetValue(bag, larger);
    }

    // The island search keeps its scratch lists per thread; steps run their topology changes on this one.
    private static void ReserveSearch<T>(string field, int room, Action<T, int> ensure, Func<int, T> create)
        where T : class
    {
        var info = IslandSearch?.GetField(field, PrivateStatic);
        if (info is null || info.FieldType != typeof(T))
        {
            return;
        }

        if (info.GetValue(null) is T scratch)
        {
            ensure(scratch, room);
        }
        else
        {
            info.SetValue(null, create(room));
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> SleepingIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ContactPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> NewContactReports(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredContacts")]
    private static extern ref ThreadLocal<Queue<int>> DeferredContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredConstraints")]
    private static extern ref ThreadLocal<Queue<int>> DeferredConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredSmallConstraints")]
    private static extern ref ThreadLocal<Queue<int>> DeferredSmallConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodySet(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionList(RigidBody body);
}
