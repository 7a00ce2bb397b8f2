using Quarn.Engine;
namespace Quarn.Net;

/// <summary>
/// The room logic, once for the dedicated server and for offline mode: the lobby (rooms grouped by
/// game version), seats and the master client, per-player properties, networked objects,
/// buffered calls, and the relay of remote calls and object states with the true sender stamped
/// on each. It is driven from one thread; the transport feeds it whole messages.
/// Every message is checked against <see cref="NetLimits"/>; a peer that breaks them is dropped.
/// </summary>
public sealed class RoomHost
{
    /// <summary>How long a connected peer may go without saying hello (or, sent elsewhere, without leaving).</summary>
    public const long HelloTimeoutMs = 10_000;

    private readonly IRoomTransport _transport;
    private readonly Action<string>? _log;
    private readonly Dictionary<int, PeerSession> _peers = new();
    private readonly Dictionary<string, List<Room>> _roomsByVersion = new(StringComparer.Ordinal);
    private readonly NetWriter _w = new(512);
    private readonly NetWriter _w2 = new(512);
    private readonly string _roomNamePrefix;
    private int _roomCounter;
    private readonly bool _limitRate;

    /// <param name="transport">reaches the peers</param>
    /// <param name="log">one line per notable event (a dropped peer); null for none</param>
    /// <param name="roomNamePrefix">room names the host makes up start with it (the shard's tag)</param>
    /// <param name="limitRate">drop peers that send more than <see cref="NetLimits.MessagesPerSecond"/> (off for offline mode's one trusted player)</param>
    public RoomHost(IRoomTransport transport, Action<string>? log = null, string roomNamePrefix = "room-", bool limitRate = true)
    {
        _limitRate = limitRate;
        _transport = transport;
        _log = log;
        _roomNamePrefix = roomNamePrefix;
    }

    /// <summary>
    /// Asked at a peer's hello when it allows redirects: a port of another shard to send it to, or
    /// null to keep it here.
    /// </summary>
    public Func<string, int?>? ChooseRedirect { get; set; }

    /// <summary>
    /// Asked at a hello that allows redirects when the choice takes a round trip (a cluster's room
    /// directory): the peer is served nothing until <see cref="CompleteHello"/> answers for its
    /// ticket. Takes the peer id, the ticket and the game version. Wins over <see cref="ChooseRedirect"/>.
    /// </summary>
    public Action<int, long, string>? PlaceLater { get; set; }
    private long _placementTickets;

    /// <summary>Told when a room has been opened here.</summary>
    public Action? RoomOpened { get; set; }

    /// <summary>Told whenever the free seats in visible rooms of a version change (for the shard directory).</summary>
    public Action<string, int>? OpenSeatsChanged { get; set; }

    /// <summary>
    /// Peers that said hello and are served here (not sent on to another shard); safe to read from
    /// any thread. Peers still to say hello do not count: at the front most of them move on.
    /// </summary>
    public int StayingPeerCount => Volatile.Read(ref _staying);
    private int _staying;
    public int PlayerCount { get; private set; }
    public int RoomCount { get; private set; }
    /// <summary>Messages accepted from peers since the host started.</summary>
    public long MessagesIn { get; private set; }
    /// <summary>Messages sent to peers since the host started (one per receiver).</summary>
    public long MessagesOut { get; private set; }
    public long PeersDropped { get; private set; }
    /// <summary>Seats taken since the host started, by joiners and by room creators alike.</summary>
    public long PlayersSeated { get; private set; }

    public void Connected(int peerId, long nowMs)
    {
        if (_peers.Remove(peerId, out var old)) Forget(old);
        _peers[peerId] = new PeerSession(peerId, nowMs);
    }

    private void Forget(PeerSession s)
    {
        if (s.SaidHello && !s.Redirected) Volatile.Write(ref _staying, _staying - 1);
        LeaveRoom(s);
    }

    public void Disconnected(int peerId)
    {
        if (_peers.Remove(peerId, out var s)) Forget(s);
    }

    /// <summary>Drops peers that connected but never said hello, or that were sent to another shard and stayed.</summary>
    public void Tick(long nowMs)
    {
        List<PeerSession>? late = null;
        foreach (var s in _peers.Values)
            if ((!s.SaidHello || s.Redirected || s.PlacementTicket != 0) && nowMs - s.ConnectedMs > HelloTimeoutMs) (late ??= new()).Add(s);
        if (late is not null) foreach (var s in late) Drop(s, "no hello");
    }

    /// <summary>Handles one message of a peer. Never throws for anything the peer sent.</summary>
    public void Received(int peerId, ReadOnlySpan<byte> message, long nowMs)
    {
        if (!_peers.TryGetValue(peerId, out var s) || s.Dropped) return;
        if (s.Redirected || s.PlacementTicket != 0) return; // sent elsewhere, or waiting to learn where: nothing is served here
        if (_limitRate && !s.TakeToken(nowMs)) { Drop(s, "flooding"); return; }
        if (message.Length == 0 || message.Length > NetLimits.MaxClientMessageBytes) { Drop(s, $"message of {message.Length} bytes"); return; }
        try
        {
            Handle(s, message);
            MessagesIn++;
        }
        catch (NetProtocolException e)
        {
            Drop(s, e.Message);
        }
    }

    private void Drop(PeerSession s, string reason)
    {
        if (s.Dropped) return;
        s.Dropped = true;
        PeersDropped++;
        _log?.Invoke($"Dropping peer {s.PeerId}: {reason}");
        _peers.Remove(s.PeerId);
        Forget(s);
        _transport.Drop(s.PeerId, reason);
    }

    private void Handle(PeerSession s, ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message);
        var op = (ClientOp)r.U8();
        if (!s.SaidHello && op != ClientOp.Hello) throw new NetProtocolException($"{op} before hello");
        switch (op)
        {
            case ClientOp.Hello: OnHello(s, ref r); break;
            case ClientOp.JoinRandom: r.End(); OnJoinRandom(s); break;
            case ClientOp.CreateRoom:
            case ClientOp.JoinOrCreate:
            {
                var name = r.Str(NetLimits.MaxRoomNameBytes);
                int max = r.U8();
                bool visible = r.Bool();
                r.End();
                OnCreate(s, name, max, visible, joinIfExists: op == ClientOp.JoinOrCreate);
                break;
            }
            case ClientOp.LeaveRoom:
                r.End();
                if (s.Room is not null) { LeaveRoom(s); Send(s, _w.Reset().U8Chain((byte)ServerOp.LeftRoom)); }
                break;
            case ClientOp.SetNickname: OnNickname(s, ref r); break;
            case ClientOp.SetProperties: OnProperties(s, ref r); break;
            case ClientOp.Rpc: OnRpc(s, ref r); break;
            case ClientOp.Instantiate: OnInstantiate(s, ref r); break;
            case ClientOp.Destroy: OnDestroy(s, ref r); break;
            case ClientOp.State: OnState(s, ref r); break;
            default: throw new NetProtocolException($"Unknown message kind {(byte)op}");
        }
    }

    // ---------------------------------------------------------------- lobby

    private void OnHello(PeerSession s, ref NetReader r)
    {
        if (s.SaidHello) throw new NetProtocolException("second hello");
        var protocol = r.U16();
        var version = r.Str(NetLimits.MaxVersionBytes);
        var nick = r.Str(NetLimits.MaxNicknameBytes);
        bool mayRedirect = r.Bool();
        r.End();
        if (protocol != NetLimits.ProtocolVersion) throw new NetProtocolException($"protocol {protocol}");
        s.SaidHello = true;
        s.Version = version;
        s.NickName = nick;
        if (mayRedirect && PlaceLater is not null)
        {
            s.PlacementTicket = ++_placementTickets;
            PlaceLater(s.PeerId, s.PlacementTicket, version);
            return;
        }
        if (mayRedirect && ChooseRedirect?.Invoke(version) is int port)
        {
            Redirect(s, "", port);
            return;
        }
        Welcome(s);
    }

    /// <summary>
    /// Answers a hello that <see cref="PlaceLater"/> took: a redirect to <paramref name="host"/>
    /// ("" for this server) and <paramref name="port"/>, or, with no port, a welcome here. A peer
    /// that left meanwhile (its ticket no longer matches) is skipped.
    /// </summary>
    public void CompleteHello(int peerId, long ticket, string host, int? port)
    {
        if (!_peers.TryGetValue(peerId, out var s) || s.Dropped || s.PlacementTicket != ticket || ticket == 0) return;
        s.PlacementTicket = 0;
        if (port is int p) Redirect(s, host, p);
        else Welcome(s);
    }

    private void Redirect(PeerSession s, string host, int port)
    {
        _w.Reset().U8((byte)ServerOp.Redirect);
        _w.U16((ushort)port);
        _w.Str(host, NetLimits.MaxHostBytes);
        Send(s, _w);
        s.Redirected = true;
    }

    private void Welcome(PeerSession s)
    {
        Volatile.Write(ref _staying, _staying + 1);
        Send(s, _w.Reset().U8Chain((byte)ServerOp.Welcome));
    }

    /// <summary>
    /// Tells every peer that this server is closing and that they should carry on elsewhere; the
    /// players keep their rooms here until they go.
    /// </summary>
    public void TellAllToMove()
    {
        _w.Reset().U8((byte)ServerOp.Move);
        foreach (var s in _peers.Values)
            if (!s.Dropped && s.SaidHello && !s.Redirected) Send(s, _w);
    }

    private List<Room> RoomsOf(string version)
    {
        if (!_roomsByVersion.TryGetValue(version, out var list)) _roomsByVersion[version] = list = new List<Room>();
        return list;
    }

    private void OnJoinRandom(PeerSession s)
    {
        if (s.Room is not null) { Fail(s, ClientOp.JoinRandom, NetErrorCode.InvalidOperation, "already in a room"); return; }
        Room? best = null;
        if (_roomsByVersion.TryGetValue(s.Version, out var rooms))
            foreach (var room in rooms)
                if (room.Visible && room.Joinable && (best is null || room.Players.Count > best.Players.Count))
                    best = room; // the fullest open room fills first, so players meet
        if (best is null)
        {
            _w.Reset().U8((byte)ServerOp.JoinRandomFailed);
            _w.U16(unchecked((ushort)NetErrorCode.NoRandomMatchFound));
            _w.Str("No match found", 64);
            Send(s, _w);
            return;
        }
        Join(s, best);
    }

    private void OnCreate(PeerSession s, string name, int maxPlayers, bool visible, bool joinIfExists)
    {
        var op = joinIfExists ? ClientOp.JoinOrCreate : ClientOp.CreateRoom;
        if (s.Room is not null) { Fail(s, op, NetErrorCode.InvalidOperation, "already in a room"); return; }
        if (maxPlayers <= 0 || maxPlayers > NetLimits.MaxPlayersPerRoom) maxPlayers = NetLimits.MaxPlayersPerRoom;
        var rooms = RoomsOf(s.Version);
        if (name.Length > 0)
        {
            var existing = rooms.Find(x => x.Name == name);
            if (existing is not null)
            {
                if (!joinIfExists) { Fail(s, op, NetErrorCode.InvalidOperation, "a room of that name exists"); return; }
                if (!existing.Joinable) { Fail(s, op, NetErrorCode.GameFull, "room full"); return; }
                Join(s, existing);
                return;
            }
        }
        else
        {
            name = _roomNamePrefix + (++_roomCounter);
        }
        var created = new Room(name, s.Version, maxPlayers, visible);
        rooms.Add(created);
        RoomCount++;
        RoomOpened?.Invoke();
        Join(s, created);
    }

    private void Fail(PeerSession s, ClientOp op, NetErrorCode code, string message)
    {
        _w.Reset().U8((byte)ServerOp.OperationFailed);
        _w.U8((byte)op);
        _w.U16(unchecked((ushort)code));
        _w.Str(message, 128);
        Send(s, _w);
    }

    private void Join(PeerSession s, Room room)
    {
        var me = room.Seat(s);
        s.Room = room;
        s.Player = me;
        PlayerCount++;
        PlayersSeated++;

        // The joiner first learns the room, then its objects, then the buffered calls, in that
        // order on one reliable stream, so every call finds its object.
        _w.Reset().U8((byte)ServerOp.JoinedRoom);
        _w.Str(room.Name, NetLimits.MaxRoomNameBytes);
        _w.I32(me.Actor);
        _w.I32(room.Master!.Actor);
        _w.U8((byte)room.MaxPlayers);
        _w.U8((byte)room.Players.Count);
        foreach (var p in room.Players) WritePlayer(_w, p);
        Send(s, _w);
        foreach (var obj in room.Objects.Values) { WriteInstantiate(_w, obj); Send(s, _w); }
        foreach (var call in room.Buffered) Send(s, call.Message, NetDelivery.Reliable);

        _w.Reset().U8((byte)ServerOp.PlayerJoined);
        WritePlayer(_w, me);
        SendToRoom(room, _w, NetDelivery.Reliable, except: me);
        PublishSeats(room.Version);
    }

    private static void WritePlayer(NetWriter w, RoomPlayer p)
    {
        w.I32(p.Actor);
        w.Str(p.Peer.NickName, NetLimits.MaxNicknameBytes);
        w.U8((byte)p.Properties.Count);
        foreach (var (k, v) in p.Properties) { w.Str(k, NetLimits.MaxPropertyKeyBytes); w.Value(v); }
    }

    private static void WriteInstantiate(NetWriter w, RoomObject o)
    {
        w.Reset().U8((byte)ServerOp.Instantiate);
        w.I32(o.OwnerActor);
        w.I32(o.ViewId);
        w.Str(o.Prefab, NetLimits.MaxPrefabNameBytes);
        w.Vec3(o.Position);
        w.Quat(o.Rotation);
        w.U8(o.Group);
        w.U8((byte)o.Data.Length);
        foreach (var d in o.Data) w.Value(d);
    }

    private void LeaveRoom(PeerSession s)
    {
        var room = s.Room;
        var me = s.Player;
        if (room is null || me is null) return;
        s.Room = null;
        s.Player = null;
        room.Players.Remove(me);
        PlayerCount--;

        // Their objects go, with every buffered call they made and every call on those objects.
        var gone = new HashSet<int>();
        foreach (var o in room.Objects.Values) if (o.OwnerActor == me.Actor) gone.Add(o.ViewId);
        foreach (var id in gone) room.Objects.Remove(id);
        room.Buffered.RemoveAll(c => c.SenderActor == me.Actor || gone.Contains(c.ViewId));

        if (room.Players.Count == 0)
        {
            RoomsOf(room.Version).Remove(room);
            RoomCount--;
            PublishSeats(room.Version);
            return;
        }
        if (room.Master == me) room.Master = room.Players[0]; // the earliest player still there
        _w.Reset().U8((byte)ServerOp.PlayerLeft);
        _w.I32(me.Actor);
        _w.I32(room.Master!.Actor);
        SendToRoom(room, _w, NetDelivery.Reliable, except: null);
        PublishSeats(room.Version);
    }

    private void PublishSeats(string version)
    {
        if (OpenSeatsChanged is null) return;
        int seats = 0;
        foreach (var room in RoomsOf(version))
            if (room.Visible && room.Open) seats += room.MaxPlayers - room.Players.Count;
        OpenSeatsChanged(version, seats);
    }

    // ---------------------------------------------------------------- in a room

    private void OnNickname(PeerSession s, ref NetReader r)
    {
        var nick = r.Str(NetLimits.MaxNicknameBytes);
        r.End();
        s.NickName = nick;
        if (s.Room is null) return;
        _w.Reset().U8((byte)ServerOp.Nickname);
        _w.I32(s.Player!.Actor);
        _w.Str(nick, NetLimits.MaxNicknameBytes);
        SendToRoom(s.Room, _w, NetDelivery.Reliable, except: s.Player);
    }

    private void OnProperties(PeerSession s, ref NetReader r)
    {
        int target = r.I32();
        int count = r.U8();
        if (count > NetLimits.MaxPropertiesPerMessage) throw new NetProtocolException($"{count} properties in one message");
        var entries = new (string Key, object? Value)[count];
        for (int i = 0; i < count; i++) entries[i] = (r.Str(NetLimits.MaxPropertyKeyBytes), r.Value());
        r.End();
        var room = s.Room;
        if (room is null) return;
        var player = room.Find(target);
        if (player is null) return; // the target left meanwhile: nothing to write

        _w.Reset().U8((byte)ServerOp.Properties);
        _w.I32(target);
        _w.I32(s.Player!.Actor);
        int lenPos = _w.Length;
        _w.U8(0);
        int written = 0;
        foreach (var (key, value) in entries)
        {
            if (value is null) player.Properties.Remove(key);
            else if (player.Properties.ContainsKey(key) || player.Properties.Count < NetLimits.MaxPropertiesPerPlayer) player.Properties[key] = value;
            else continue; // the table is full: a new key is refused, writes to known keys still pass
            _w.Str(key, NetLimits.MaxPropertyKeyBytes);
            _w.Value(value);
            written++;
        }
        if (written == 0) return;
        _w.Patch(lenPos, (byte)written);
        // The writer gets its own write back too: everyone then applies the writes in the
        // server's order and the last write wins on every client alike.
        SendToRoom(room, _w, NetDelivery.Reliable, except: null);
    }

    private void OnRpc(PeerSession s, ref NetReader r)
    {
        int viewId = r.I32();
        var targetByte = r.U8();
        if (!RpcTargets.IsValid(targetByte)) throw new NetProtocolException($"remote-call target {targetByte}");
        var target = (RpcTarget)targetByte;
        int callStart = r.Position;
        r.SkipStr(NetLimits.MaxMethodNameBytes);
        int argc = r.U8();
        if (argc > NetLimits.MaxArgs) throw new NetProtocolException($"{argc} arguments");
        for (int i = 0; i < argc; i++) r.SkipValue();
        var call = r.Slice(callStart, r.Position);
        r.End();
        var room = s.Room;
        if (room is null) return;
        if (viewId >= NetLimits.SceneViewIdLimit && !room.Objects.ContainsKey(viewId)) return; // object already gone
        if (viewId <= 0) throw new NetProtocolException($"view id {viewId}");

        var me = s.Player!;
        _w.Reset().U8((byte)ServerOp.Rpc);
        _w.I32(me.Actor);
        _w.I32(viewId);
        _w.Bytes(call);
        switch (target)
        {
            case RpcTarget.MasterClient:
                Send(room.Master!.Peer, _w);
                break;
            case RpcTarget.AllViaServer:
            case RpcTarget.AllBufferedViaServer:
                SendToRoom(room, _w, NetDelivery.Reliable, except: null);
                break;
            default:
                SendToRoom(room, _w, NetDelivery.Reliable, except: me);
                break;
        }
        if (RpcTargets.IsBuffered(target)) room.AddBuffered(new BufferedCall(me.Actor, viewId, _w.ToArray()));
    }

    private void OnInstantiate(PeerSession s, ref NetReader r)
    {
        var o = new RoomObject
        {
            ViewId = r.I32(),
            Prefab = r.Str(NetLimits.MaxPrefabNameBytes),
            Position = r.FiniteVec3(),
            Rotation = r.FiniteQuat(),
            Group = r.U8(),
        };
        int datac = r.U8();
        if (datac > NetLimits.MaxArgs) throw new NetProtocolException($"{datac} instantiation values");
        o.Data = new object?[datac];
        for (int i = 0; i < datac; i++) o.Data[i] = r.Value();
        r.End();
        var room = s.Room;
        if (room is null) return;
        var me = s.Player!;
        if (o.ViewId / NetLimits.ViewIdsPerActor != me.Actor || o.ViewId % NetLimits.ViewIdsPerActor == 0)
            throw new NetProtocolException($"view id {o.ViewId} is not actor {me.Actor}'s");
        if (room.Objects.ContainsKey(o.ViewId)) throw new NetProtocolException($"view id {o.ViewId} in use");
        if (me.ObjectCount >= NetLimits.MaxObjectsPerPlayer)
        {
            Fail(s, ClientOp.Instantiate, NetErrorCode.InvalidOperation, "too many objects");
            return;
        }
        o.OwnerActor = me.Actor;
        me.ObjectCount++;
        room.Objects[o.ViewId] = o;
        WriteInstantiate(_w, o);
        SendToRoom(room, _w, NetDelivery.Reliable, except: me);
    }

    private void OnDestroy(PeerSession s, ref NetReader r)
    {
        int viewId = r.I32();
        r.End();
        var room = s.Room;
        if (room is null || !room.Objects.TryGetValue(viewId, out var o) || o.OwnerActor != s.Player!.Actor) return;
        room.Objects.Remove(viewId);
        s.Player.ObjectCount--;
        room.Buffered.RemoveAll(c => c.ViewId == viewId);
        _w.Reset().U8((byte)ServerOp.Destroy);
        _w.I32(viewId);
        SendToRoom(room, _w, NetDelivery.Reliable, except: s.Player);
    }

    private void OnState(PeerSession s, ref NetReader r)
    {
        int time = r.I32();
        int count = r.U8();
        if (count > NetLimits.MaxStatesPerMessage) throw new NetProtocolException($"{count} states");
        var room = s.Room;
        var me = s.Player;
        _w2.Reset().U8((byte)ServerOp.State);
        _w2.I32(me?.Actor ?? 0);
        _w2.I32(time);
        int countPos = _w2.Length;
        _w2.U8(0);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int start = r.Position;
            int viewId = r.I32();
            var pos = r.FiniteVec3();
            var rot = r.FiniteQuat();
            r.FiniteVec3();
            if (room is null) continue;
            // Only the owner moves an object: the master client for scene objects, else the instantiator.
            bool owned;
            if (viewId > 0 && viewId < NetLimits.SceneViewIdLimit) owned = room.Master == me;
            else if (room.Objects.TryGetValue(viewId, out var o) && o.OwnerActor == me!.Actor)
            {
                owned = true;
                o.SetPose(time, pos, rot);
            }
            else owned = false;
            if (!owned) continue;
            _w2.Bytes(r.Slice(start, r.Position));
            kept++;
        }
        r.End();
        if (room is null || kept == 0) return;
        _w2.Patch(countPos, (byte)kept);
        SendToRoom(room, _w2, NetDelivery.Unreliable, except: me);
    }

    // ---------------------------------------------------------------- sending

    private void Send(PeerSession s, NetWriter w) => Send(s, w.Span, NetDelivery.Reliable);

    private void Send(PeerSession s, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        MessagesOut++;
        _transport.Send(s.PeerId, data, delivery);
    }

    private void SendToRoom(Room room, NetWriter w, NetDelivery delivery, RoomPlayer? except)
    {
        var span = w.Span;
        foreach (var p in room.Players)
            if (p != except) Send(p.Peer, span, delivery);
    }
}
