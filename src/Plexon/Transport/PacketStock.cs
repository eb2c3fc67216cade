using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Plexon.Transport;

/// <summary>
/// Keeps a manager's packet pool from running dry, stocked with packets of the largest size. The library takes a
/// packet from its pool for every datagram it sends or receives and gives it back after; with the pool empty it makes
/// a new one of just the size asked for, and once such a small one is pooled, the next receive that takes it gives it
/// a new buffer of the largest size. The pool hands out what came back last, so the small ones sink and are reached
/// only when a tick takes deep: a loop of 1,000 clients went on allocating for more than half a minute after they had
/// joined, and again after each tick that emptied the pool. The library offers no public way to stock its pool, so
/// its own two pool methods are called here; should a later version lack them, the stock stops and the library
/// allocates as before. After a burst it gives back what the library's pools grew to (<see cref="Trim"/>).
/// </summary>
internal sealed class PacketStock
{
    /// <summary>
    /// Packets kept free beyond what the next send takes, for what the library takes on its own: one at a time for
    /// each datagram it receives and each it merges in its update, and those it holds meanwhile.
    /// </summary>
    internal const int Floor = 64;

    private const string PacketType = "LiteNetLib.NetPacket, LiteNetLib";

    private readonly LiteNetManager _manager;
    private object?[] _held = new object?[2 * Floor];
    private bool _trimWorks = true;

    public PacketStock(LiteNetManager manager)
    {
        _manager = manager;
    }

    /// <summary>False once the library's pool methods turned out to be missing.</summary>
    public bool Works { get; private set; } = true;

    /// <summary>
    /// Makes sure at least <paramref name="packets"/> more can be taken without the library making one: below that,
    /// the pool is filled up by a step that grows with the connections, so a busy tick does not come back for more
    /// at every send.
    /// </summary>
    public void Keep(int packets)
    {
        var need = Floor + packets;
        if (_manager.PoolCount < need && Works)
        {
            Fill(need + Math.Max(Floor, _manager.ConnectedPeersCount / 4));
        }
    }

    /// <summary>
    /// Takes <paramref name="count"/> packets of the largest size and gives them back: those the pool held get a
    /// full-size buffer if theirs was smaller, and the rest are made new, full size.
    /// </summary>
    public void Fill(int count)
    {
        count = Math.Min(count, _manager.PacketPoolSize);
        if (!Works || _manager.PoolCount >= count)
        {
            return;
        }
        if (_held.Length < count)
        {
            _held = new object?[Math.Max(count, _held.Length * 2)];
        }
        var taken = 0;
        try
        {
            taken = TakeAll(_manager, _held, count);
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException)
        {
            Works = false;
        }
        finally
        {
            GiveBack(_manager, _held, taken);
        }
    }

    /// <summary>
    /// Gives back to the runtime what a burst left in the library's pools: packets beyond <paramref name="keep"/>
    /// (the pool hands out and takes back but never lets go, up to its size), every spare event (a pool without any
    /// bound), and the room the table of connection requests grew to. On the loop's thread only, between its polls.
    /// </summary>
    public void Trim(int keep)
    {
        if (!Works || !_trimWorks)
        {
            return;
        }
        try
        {
            Drain(_manager, keep);
            DropSpareEvents(_manager);
            var requests = PendingRequests(_manager);
            lock (requests)
            {
                if (requests.Count == 0)
                {
                    requests.TrimExcess();
                }
            }
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException or MemberAccessException or NotSupportedException)
        {
            // A later library laid out otherwise: the pools stay as they are, the stock goes on.
            _trimWorks = false;
        }
        if (_held.Length > 2 * Floor)
        {
            _held = new object?[2 * Floor];
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Drain(LiteNetManager manager, int keep)
    {
        // Taken and not given back: the collector has them. The size asked for is the smallest, so none is grown.
        // The pool is a list through the packets themselves, and a packet taken from it keeps its link: one still in
        // use (a connection's, long-lived) would hold the whole chain below it, so each let go is cut loose.
        var next = Type.GetType(PacketType, throwOnError: true)!.GetField("Next") ?? throw new MissingFieldException(PacketType, "Next");
        while (manager.PoolCount > keep)
        {
            next.SetValue(PoolGetPacket(manager, 1), null);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropSpareEvents(LiteNetManager manager)
    {
        lock (EventLock(manager))
        {
            EventPoolHead(manager) = null;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int TakeAll(LiteNetManager manager, object?[] held, int count)
    {
        for (var i = 0; i < count; i++)
        {
            held[i] = PoolGetPacket(manager, NetConstants.MaxPacketSize);
        }
        return count;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void GiveBack(LiteNetManager manager, object?[] held, int count)
    {
        for (var i = 0; i < count; i++)
        {
            PoolRecycle(manager, held[i]!);
            held[i] = null;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType(PacketType)]
    private static extern object PoolGetPacket(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_netEventPoolHead")]
    private static extern ref NetEvent? EventPoolHead(LiteNetManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_eventLock")]
    private static extern ref object EventLock(LiteNetManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_requestsDict")]
    private static extern ref Dictionary<System.Net.IPEndPoint, LiteConnectionRequest> PendingRequests(LiteNetManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolRecycle")]
    private static extern void PoolRecycle(LiteNetManager manager, [UnsafeAccessorType(PacketType)] object packet);
}
