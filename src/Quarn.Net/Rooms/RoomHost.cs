using System.Security.Cryptography;

namespace Quarn.Net;

/// <summary>
/// The room logic, once for the dedicated server and for offline mode: the lobby (rooms grouped by
/// game version), seats and the master client, per-player properties, networked objects,
/// buffered calls, and the relay of remote calls and object states with the true sender stamped
/// on each. It is driven from one thread; the transport feeds it whole messages.
/// Every message is checked against <see cref="NetLimits"/>; a peer that breaks them is dropped.
/// A player whose connection is lost keeps the seat for <see cref="RejoinSeatMs"/> and may take it
/// back with the token it got at join.
/// </summary>
public sealed class RoomHost
{
    private readonly IRoomTransport _transport;
    private readonly Action<string>? _log;
    private readonly Dictionary<int, PeerSession> _peers = new();
    private readonly Dictionary<string, List<Room>> _roomsByVersion = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, RoomPlayer> _seatsByToken = new();
    private readonly List<RoomPlayer> _away = new();
    private readonly OpeningRooms _opening = new();
    private readonly NetWriter _w = new(512);
    private readonly NetWriter _w2 = new(512);
    private readonly string _roomNamePrefix;
    private int _roomCounter;
    private readonly bool _limitRate;

    /// <summary>Room names the host makes up start with this; chosen names may not, so the two never meet.</summary>
    public const char AutomaticNameMark = '#';

    /// <param name="transport">reaches the peers</param>
    /// <param name="log">one line per notable event (a dropped peer); null for none</param>
    /// <param name="roomNamePrefix">room names the host makes up carry it after <see cref="AutomaticNameMark"/> (the shard's tag)</param>
    /// <param name="limitRate">drop peers that send more than their budget (off for offline mode's one trusted player)</param>
    public RoomHost(IRoomTransport transport, Action<string>? log = null, string roomNamePrefix = "room-", bool limitRate = true)
    {
        _limitRate = limitRate;
        _transport = transport;
        _log = log;
        _roomNamePrefix = AutomaticNameMark + roomNamePrefix;
    }

    /// <summary>How long an admitted peer may stay silent before its first message: a connection that never speaks holds a slot for nothing.</summary>
    public long SilenceTimeoutMs { get; set; } = 10_000;

    /// <summary>How long a player who lost the connection keeps the seat (0: leaves at once).</summary>
    public long RejoinSeatMs { get; set; } = 20_000;

    /// <summary>
    /// Told whenever the free seats in visible rooms of a version change (for the shard directory);
    /// 0 when the version has no room left. The change says whether a player just took a seat or
    /// opened a room: one call, so that whoever counts players and rooms on their way and free
    /// seats sees one turn into the other in a single step.
    /// </summary>
    public Action<string, int, SeatChange>? OpenSeatsChanged { get; set; }

    /// <summary>Told when a player of a version leaves without ever having sat in a room here.</summary>
    public Action<string>? LeftBeforeSitting { get; set; }

    /// <summary>Peers admitted here and still connected; safe to read from any thread.</summary>
    public int PeerCount => Volatile.Read(ref _peerCount);
    private int _peerCount;
    /// <summary>Seats taken, by connected players and by players away who may still come back.</summary>
    public int PlayerCount { get; private set; }
    public int RoomCount { get; private set; }
    /// <summary>Game versions with at least one room (the others are forgotten).</summary>
    public int VersionCount => _roomsByVersion.Count;
    /// <summary>Messages accepted from peers since the host started.</summary>
    public long MessagesIn { get; private set; }
    /// <summary>Messages sent to peers since the host started (one per receiver).</summary>
    public long MessagesOut { get; private set; }
    public long PeersDropped { get; private set; }
    /// <summary>Seats taken since the host started, by joiners and by room creators alike (a cluster's directory counts against it).</summary>
    public long PlayersSeated { get; private set; }

    // ---------------------------------------------------------------- peers

    /// <summary>Whether a hello carrying <paramref name="rejoinToken"/> would find its seat here.</summary>
    public bool HoldsSeat(ulong rejoinToken) => _seatsByToken.ContainsKey(rejoinToken);

    /// <summary>
    /// Takes in a peer whose hello the transport has checked (revision, admission). A hello with the
    /// token of a seat held here puts the peer back in that seat, as the same player; any other
    /// hello enters the lobby.
    /// </summary>
    internal void Admit(int peerId, in HelloMessage hello, long nowMs)
    {
        if (_peers.Remove(peerId, out var old)) Forget(old, nowMs, keepSeat: false);
        var s = new PeerSession(peerId, nowMs, hello.Version, hello.NickName);
        _peers[peerId] = s;
        Interlocked.Increment(ref _peerCount);
        if (hello.RejoinToken != 0 && _seatsByToken.TryGetValue(hello.RejoinToken, out var seat) && seat.Room.Version == hello.Version)
        {
            Rejoin(s, seat);
            return;
        }
        Send(s, _w.Encode(new WelcomeMessage()));
    }

    /// <summary>
    /// A peer's connection ended. After a goodbye the player leaves at once; after a lost
    /// connection (<paramref name="lost"/>) the seat waits <see cref="RejoinSeatMs"/> for a rejoin.
    /// </summary>
    public void Disconnected(int peerId, bool lost, long nowMs)
    {
        if (_peers.Remove(peerId, out var s)) Forget(s, nowMs, keepSeat: lost);
    }

    private void Forget(PeerSession s, long nowMs, bool keepSeat)
    {
        Interlocked.Decrement(ref _peerCount);
        if (!s.SatDown) LeftBeforeSitting?.Invoke(s.Version);
        LookAgain(_opening.Done(s));
        if (keepSeat && RejoinSeatMs > 0 && s.Player is { } seat && s.Room is { } room)
        {
            seat.Peer = null;
            seat.AwaySinceMs = nowMs;
            _away.Add(seat);
            s.Room = null;
            s.Player = null;
            if (room.Master == seat && room.EarliestPresent() is { } next)
            {
                // The scene objects must not stand still while their owner is away.
                room.Master = next;
                SendToRoom(room, _w.Encode(new MasterChangedMessage(next.Actor)), NetDelivery.Reliable, except: null);
            }
            return;
        }
        LeaveRoom(s);
    }

    /// <summary>
    /// Drops peers that were admitted and never said anything, and lets go of the seats whose
    /// players stayed away too long (they leave as after a goodbye). The server calls it on a timer.
    /// </summary>
    public void Tick(long nowMs)
    {
        _nowMs = nowMs;
        LookAgain(_opening.Expired(nowMs));
        List<PeerSession>? silent = null;
        foreach (var s in _peers.Values)
            if (!s.Spoke && nowMs - s.ConnectedMs > SilenceTimeoutMs) (silent ??= new()).Add(s);
        if (silent is not null) foreach (var s in silent) Drop(s, RefusalReason.Silent, "said nothing");

        for (int i = _away.Count - 1; i >= 0; i--)
        {
            var seat = _away[i];
            if (!seat.Away) { _away.RemoveAt(i); continue; }
            if (nowMs - seat.AwaySinceMs < RejoinSeatMs) continue;
            _away.RemoveAt(i);
            if (seat.Room.Players.Contains(seat)) Vacate(seat.Room, seat);
        }
    }

    /// <summary>
    /// Tells every peer that this server is closing and that they should carry on elsewhere; the
    /// players keep their rooms here until they go.
    /// </summary>
    public void TellAllToMove()
    {
        foreach (var s in _peers.Values)
            if (!s.Dropped) Send(s, _w.Encode(new MoveMessage()));
    }

    /// <summary>Handles one message of a peer. Never throws for anything the peer sent.</summary>
    public void Received(int peerId, ReadOnlySpan<byte> message, long nowMs)
    {
        _nowMs = nowMs;
        if (!_peers.TryGetValue(peerId, out var s) || s.Dropped) return;
        s.Spoke = true;
        if (_limitRate && !s.Take(nowMs, message.Length)) { Drop(s, RefusalReason.Flooding, "flooding"); return; }
        if (message.Length == 0 || message.Length > NetLimits.MaxClientMessageBytes) { Drop(s, RefusalReason.Malformed, $"message of {message.Length} bytes"); return; }
        try
        {
            Handle(s, message);
            MessagesIn++;
        }
        catch (NetProtocolException e)
        {
            Drop(s, RefusalReason.Malformed, e.Message);
        }
    }

    private void Drop(PeerSession s, RefusalReason reason, string why)
    {
        if (s.Dropped) return;
        s.Dropped = true;
        PeersDropped++;
        _log?.Invoke($"Dropping peer {s.PeerId}: {why}");
        _peers.Remove(s.PeerId);
        Forget(s, 0, keepSeat: false);
        _transport.Drop(s.PeerId, reason);
    }

    private void Handle(PeerSession s, ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message);
        var op = (NetOp)r.U8();
        switch (op)
        {
            case NetOp.JoinRandom: NetMessage.Decode<JoinRandomMessage>(ref r); OnJoinRandom(s); break;
            case NetOp.CreateRoom: OnCreate(s, NetMessage.Decode<CreateRoomMessage>(ref r)); break;
            case NetOp.LeaveRoom:
                NetMessage.Decode<LeaveRoomMessage>(ref r);
                if (s.Room is not null) { LeaveRoom(s); Send(s, _w.Encode(new LeftRoomMessage())); }
                break;
            case NetOp.Nickname: OnNickname(s, NetMessage.Decode<NicknameMessage>(ref r)); break;
            case NetOp.Properties: OnProperties(s, NetMessage.Decode<PropertiesMessage>(ref r)); break;
            case NetOp.Rpc: OnRpc(s, message, ref r); break;
            case NetOp.Instantiate: OnInstantiate(s, NetMessage.Decode<InstantiateMessage>(ref r)); break;
            case NetOp.Destroy: OnDestroy(s, NetMessage.Decode<DestroyMessage>(ref r)); break;
            case NetOp.State: OnState(s, ref r); break;
            case NetOp.LeaderboardSubmit: OnLeaderboardSubmit(s, NetMessage.Decode<LeaderboardSubmitMessage>(ref r)); break;
            case NetOp.LeaderboardQuery: OnLeaderboardQuery(s, NetMessage.Decode<LeaderboardQueryMessage>(ref r)); break;
            default: throw new NetProtocolException($"Unknown message kind {(byte)op}");
        }
    }

    // ---------------------------------------------------------------- leaderboards

    /// <summary>Where this host keeps leaderboards; null answers every leaderboard request "unavailable".</summary>
    public ILeaderboardService? Leaderboard { get; set; }

    private long _nowMs;

    private void OnLeaderboardSubmit(PeerSession s, in LeaderboardSubmitMessage m)
    {
        var status = LeaderboardStatusFor(s, m.Board, out var player);
        if (status == LeaderboardStatus.Ok && (m.Score < 0 || m.Score > NetLimits.MaxLeaderboardScore)) status = LeaderboardStatus.Refused;
        if (status == LeaderboardStatus.Ok && m.PlayerKey.Length < NetLimits.MinPlayerKeyLength) status = LeaderboardStatus.NotSignedIn;
        if (status == LeaderboardStatus.Ok && !Leaderboard!.Claim(player, m.PlayerKey)) status = LeaderboardStatus.NameTaken;
        if (status == LeaderboardStatus.Ok) Leaderboard!.Submit(m.Board, player, m.Score);
        if (status != LeaderboardStatus.Ok) _log?.Invoke($"Leaderboard report of peer {s.PeerId} refused: {status}");
        Send(s, _w.Encode(new LeaderboardReplyMessage(m.RequestId, status, Array.Empty<LeaderboardEntry>(), null)));
    }

    private void OnLeaderboardQuery(PeerSession s, in LeaderboardQueryMessage m)
    {
        var status = LeaderboardStatusFor(s, m.Board, out var player);
        // Anyone may look at a board; a connection without a usable name just has no place on it.
        if (status == LeaderboardStatus.NotSignedIn) status = LeaderboardStatus.Ok;
        if (status != LeaderboardStatus.Ok)
        {
            Send(s, _w.Encode(new LeaderboardReplyMessage(m.RequestId, status, Array.Empty<LeaderboardEntry>(), null)));
            return;
        }
        var (top, own) = Leaderboard!.Fetch(m.Board, player, m.Count);
        var rows = new LeaderboardEntry[Math.Min(top.Count, m.Count)];
        for (int i = 0; i < rows.Length; i++) rows[i] = top[i];
        Send(s, _w.Encode(new LeaderboardReplyMessage(m.RequestId, LeaderboardStatus.Ok, rows, player.Length > 0 ? own : null)));
    }

    /// <summary>Whether a request of <paramref name="s"/> on <paramref name="board"/> may go ahead; <paramref name="player"/> is the name it stands under.</summary>
    private LeaderboardStatus LeaderboardStatusFor(PeerSession s, string board, out string player)
    {
        player = LeaderboardName(s.NickName);
        if (Leaderboard is null) return LeaderboardStatus.Unavailable;
        if (Array.IndexOf(NetLimits.LeaderboardIds, board) < 0) return LeaderboardStatus.Refused;
        if (_limitRate && _nowMs - s.LastLeaderboardMs < NetLimits.LeaderboardRequestIntervalMs) return LeaderboardStatus.TooSoon;
        s.LastLeaderboardMs = _nowMs;
        return player.Length == 0 ? LeaderboardStatus.NotSignedIn : LeaderboardStatus.Ok;
    }

    /// <summary>The name a nickname stands under on a board: trimmed, with no control characters, not too long; empty when unusable.</summary>
    internal static string LeaderboardName(string nickName)
    {
        var name = nickName.Trim();
        if (name.Length == 0 || name.Length > NetLimits.MaxLeaderboardNameLength) return "";
        foreach (var ch in name) if (char.IsControl(ch)) return "";
        return name;
    }

    // ---------------------------------------------------------------- lobby

    private List<Room> RoomsOf(string version)
    {
        if (!_roomsByVersion.TryGetValue(version, out var list)) _roomsByVersion[version] = list = new List<Room>();
        return list;
    }

    private void OnJoinRandom(PeerSession s)
    {
        if (s.Room is not null) { Fail(s, NetOp.JoinRandom, NetErrorCode.InvalidOperation, "already in a room"); return; }
        Room? best = null;
        if (_roomsByVersion.TryGetValue(s.Version, out var rooms))
            foreach (var room in rooms)
                if (room.Visible && room.Joinable && (best is null || room.Players.Count > best.Players.Count))
                    best = room; // the fullest open room fills first, so players meet
        if (best is null)
        {
            // A room of this version on its way (its opener was told just before): wait for it.
            if (_opening.Wait(s)) return;
            Send(s, _w.Encode(new JoinRandomFailedMessage(NetErrorCode.NoRandomMatchFound, "No match found")));
            _opening.Expect(s, _nowMs);
            return;
        }
        Join(s, best);
    }

    /// <summary>Players who waited for a room on its way look for a random room again (its opener took a seat, left, or took too long).</summary>
    private void LookAgain(List<PeerSession>? waited)
    {
        if (waited is null) return;
        foreach (var w in waited)
            if (!w.Dropped && w.Room is null && _peers.TryGetValue(w.PeerId, out var current) && current == w) OnJoinRandom(w);
    }

    private void OnCreate(PeerSession s, CreateRoomMessage m)
    {
        if (s.Room is not null) { Fail(s, NetOp.CreateRoom, NetErrorCode.InvalidOperation, "already in a room"); return; }
        int maxPlayers = m.MaxPlayers is 0 or > NetLimits.MaxPlayersPerRoom ? NetLimits.MaxPlayersPerRoom : m.MaxPlayers;
        var name = m.Name;
        if (name.Length > 0 && _roomsByVersion.TryGetValue(s.Version, out var rooms) && rooms.Find(x => x.Name == name) is { } existing)
        {
            if (!m.JoinIfExists) { Fail(s, NetOp.CreateRoom, NetErrorCode.InvalidOperation, "a room of that name exists"); return; }
            if (!existing.Joinable) { Fail(s, NetOp.CreateRoom, NetErrorCode.GameFull, "room full"); return; }
            Join(s, existing);
            return;
        }
        if (name.Length > 0 && name[0] == AutomaticNameMark)
        {
            // Names the server makes up may be joined, never chosen: a room opened under the next
            // automatic name would catch the friends of the player the server gives it to.
            Fail(s, NetOp.CreateRoom, NetErrorCode.InvalidOperation, $"room names starting with {AutomaticNameMark} are the server's");
            return;
        }
        if (name.Length == 0) name = _roomNamePrefix + (++_roomCounter);
        var created = new Room(name, s.Version, maxPlayers, m.Visible);
        RoomsOf(s.Version).Add(created);
        RoomCount++;
        Join(s, created, opened: true);
    }

    private void Fail(PeerSession s, NetOp op, NetErrorCode code, string text) =>
        Send(s, _w.Encode(new OperationFailedMessage(op, code, text)));

    private static ulong NewToken()
    {
        Span<byte> b = stackalloc byte[8];
        ulong t;
        do { RandomNumberGenerator.Fill(b); t = BitConverter.ToUInt64(b); } while (t == 0);
        return t;
    }

    private void Join(PeerSession s, Room room, bool opened = false)
    {
        ulong token;
        do token = NewToken(); while (_seatsByToken.ContainsKey(token));
        var me = room.Seat(s, token);
        _seatsByToken[token] = me;
        s.Room = room;
        s.Player = me;
        s.SatDown = true;
        PlayerCount++;
        PlayersSeated++;
        SendRoomTo(s, room, me, rejoined: false);
        SendToRoom(room, _w.Encode(new PlayerJoinedMessage(me.ToEntry())), NetDelivery.Reliable, except: me);
        PublishSeats(room.Version, opened ? SeatChange.RoomOpened : SeatChange.SeatTaken);
        LookAgain(_opening.Done(s));
    }

    private void Rejoin(PeerSession s, RoomPlayer seat)
    {
        var room = seat.Room;
        if (seat.Peer is { } stale)
        {
            // The old connection has not timed out yet: this one replaces it.
            stale.Room = null;
            stale.Player = null;
            stale.Dropped = true;
            _peers.Remove(stale.PeerId);
            Interlocked.Decrement(ref _peerCount);
            _transport.Drop(stale.PeerId, null);
        }
        seat.Peer = s;
        seat.NickName = s.NickName;
        s.Room = room;
        s.Player = seat;
        s.SatDown = true;
        _log?.Invoke($"Player {seat.Actor} of room {room.Name} is back");
        SendRoomTo(s, room, seat, rejoined: true);
    }

    /// <summary>
    /// The room as a joiner learns it: the room, then its objects, then (on a first join) the
    /// buffered calls, in that order on one reliable stream, so every call finds its object. A
    /// player back from a lost connection has run the buffered calls already.
    /// </summary>
    private void SendRoomTo(PeerSession s, Room room, RoomPlayer me, bool rejoined)
    {
        var players = new PlayerEntry[room.Players.Count];
        for (int i = 0; i < players.Length; i++) players[i] = room.Players[i].ToEntry();
        Send(s, _w.Encode(new JoinedRoomMessage(room.Name, me.Actor, room.Master!.Actor, (byte)room.MaxPlayers, me.RejoinToken, rejoined, players)));
        foreach (var obj in room.Objects.Values) Send(s, _w.Encode(obj.ToMessage()));
        if (!rejoined)
            foreach (var call in room.Buffered) Send(s, call.Message, NetDelivery.Reliable);
    }

    private void LeaveRoom(PeerSession s)
    {
        var room = s.Room;
        var me = s.Player;
        if (room is null || me is null) return;
        s.Room = null;
        s.Player = null;
        Vacate(room, me);
    }

    /// <summary>The player leaves the seat for good: their objects and buffered calls go with them.</summary>
    private void Vacate(Room room, RoomPlayer me)
    {
        me.Peer = null;
        room.Players.Remove(me);
        _seatsByToken.Remove(me.RejoinToken);
        PlayerCount--;

        var gone = new HashSet<int>();
        foreach (var o in room.Objects.Values) if (o.OwnerActor == me.Actor) gone.Add(o.ViewId);
        foreach (var id in gone) room.Objects.Remove(id);
        room.Buffered.RemoveAll(c => c.SenderActor == me.Actor || gone.Contains(c.ViewId));

        if (room.Players.Count == 0)
        {
            var rooms = RoomsOf(room.Version);
            rooms.Remove(room);
            RoomCount--;
            PublishSeats(room.Version);
            // A version with no room left is forgotten: every new version string would stay for ever.
            if (rooms.Count == 0) _roomsByVersion.Remove(room.Version);
            return;
        }
        if (room.Master == me) room.Master = room.EarliestPresent() ?? room.Players[0];
        SendToRoom(room, _w.Encode(new PlayerLeftMessage(me.Actor, room.Master!.Actor)), NetDelivery.Reliable, except: null);
        PublishSeats(room.Version);
    }

    private void PublishSeats(string version, SeatChange change = SeatChange.Other)
    {
        if (OpenSeatsChanged is null) return;
        int seats = 0;
        if (_roomsByVersion.TryGetValue(version, out var rooms))
            foreach (var room in rooms)
                if (room.Visible && room.Open) seats += room.MaxPlayers - room.Players.Count;
        OpenSeatsChanged(version, seats, change);
    }

    // ---------------------------------------------------------------- in a room

    private void OnNickname(PeerSession s, NicknameMessage m)
    {
        s.NickName = m.NickName;
        if (s.Room is null) return;
        s.Player!.NickName = m.NickName;
        SendToRoom(s.Room, _w.Encode(m with { Actor = s.Player.Actor }), NetDelivery.Reliable, except: s.Player);
    }

    private void OnProperties(PeerSession s, PropertiesMessage m)
    {
        var room = s.Room;
        if (room is null) return;
        var me = s.Player!;
        var player = room.Find(m.Target);
        if (player is null) return; // the target left meanwhile: nothing to write

        var kept = new List<PropertyEntry>(m.Entries.Length);
        List<PropertyEntry>? refused = null;
        bool own = player == me;
        foreach (var e in m.Entries)
        {
            if (e.Value is null)
            {
                player.Properties.Remove(e.Key);
                player.ForeignKeys.Remove(e.Key);
            }
            else if (player.Properties.ContainsKey(e.Key)) player.Properties[e.Key] = e.Value;
            else if (own ? player.Properties.Count - player.ForeignKeys.Count < NetLimits.MaxPropertiesPerPlayer
                         : player.ForeignKeys.Count < NetLimits.MaxForeignPropertiesPerPlayer)
            {
                player.Properties[e.Key] = e.Value;
                if (!own) player.ForeignKeys.Add(e.Key);
            }
            else
            {
                // The table has no room for another new key of this writer. The writer showed
                // its write at once: it is told the key stays unset, so it sees what the room sees.
                (refused ??= new()).Add(new PropertyEntry(e.Key, null));
                continue;
            }
            kept.Add(e);
        }
        if (refused is not null) Send(s, _w.Encode(new PropertiesMessage(m.Target, 0, refused.ToArray())));
        if (kept.Count == 0) return;
        // The writer gets its own write back too: everyone then applies the writes in the
        // server's order and the last write wins on every client alike.
        SendToRoom(room, _w.Encode(new PropertiesMessage(m.Target, me.Actor, kept.ToArray())), NetDelivery.Reliable, except: null);
    }

    private void OnRpc(PeerSession s, ReadOnlySpan<byte> message, ref NetReader r)
    {
        var (viewId, target) = RpcMessage.Check(ref r);
        r.End();
        var room = s.Room;
        if (room is null) return;
        if (viewId >= NetLimits.SceneViewIdLimit && !room.Objects.ContainsKey(viewId)) return; // object already gone
        if (viewId <= 0) throw new NetProtocolException($"view id {viewId}");

        // The call goes on as it came, with the true sender written over whatever it claimed.
        var me = s.Player!;
        _w.Reset();
        _w.Bytes(message);
        _w.PatchI32(RpcMessage.SenderOffset, me.Actor);
        switch (target)
        {
            case RpcTarget.MasterClient:
                if (room.Master!.Peer is { } master) Send(master, _w.Span, NetDelivery.Reliable);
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

    private void OnInstantiate(PeerSession s, InstantiateMessage m)
    {
        var room = s.Room;
        if (room is null) return;
        var me = s.Player!;
        if (m.ViewId / NetLimits.ViewIdsPerActor != me.Actor || m.ViewId % NetLimits.ViewIdsPerActor == 0)
            throw new NetProtocolException($"view id {m.ViewId} is not actor {me.Actor}'s");
        if (room.Objects.ContainsKey(m.ViewId)) throw new NetProtocolException($"view id {m.ViewId} in use");
        if (me.ObjectCount >= NetLimits.MaxObjectsPerPlayer)
        {
            Fail(s, NetOp.Instantiate, NetErrorCode.InvalidOperation, "too many objects");
            return;
        }
        var o = new RoomObject
        {
            ViewId = m.ViewId, OwnerActor = me.Actor, Prefab = m.Prefab, Position = m.Position, Rotation = m.Rotation, Group = m.Group, Data = m.Data,
        };
        me.ObjectCount++;
        room.Objects[o.ViewId] = o;
        SendToRoom(room, _w.Encode(o.ToMessage()), NetDelivery.Reliable, except: me);
    }

    private void OnDestroy(PeerSession s, DestroyMessage m)
    {
        var room = s.Room;
        if (room is null || !room.Objects.TryGetValue(m.ViewId, out var o) || o.OwnerActor != s.Player!.Actor) return;
        room.Objects.Remove(m.ViewId);
        s.Player.ObjectCount--;
        room.Buffered.RemoveAll(c => c.ViewId == m.ViewId);
        SendToRoom(room, _w.Encode(m), NetDelivery.Reliable, except: s.Player);
    }

    private void OnState(PeerSession s, ref NetReader r)
    {
        int count = StateMessage.ReadHeader(ref r, out _, out int time);
        var room = s.Room;
        var me = s.Player;
        int countAt = StateMessage.Begin(_w2, me?.Actor ?? 0, time);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var state = ObjectState.Read(ref r);
            // A pose no car can have (out of the world, faster than anything in the game) is not
            // passed on: it would fling every copy. The next state, a tenth of a second later, may be sound.
            if (room is null || !state.IsPlausible()) continue;
            // Only the owner moves an object: the master client for scene objects, else the instantiator.
            var id = state.ViewId;
            if (id > 0 && id < NetLimits.SceneViewIdLimit) { if (room.Master != me) continue; }
            else if (room.Objects.TryGetValue(id, out var o) && o.OwnerActor == me!.Actor) o.SetPose(time, state.Position, state.Rotation);
            else continue;
            state.Write(_w2);
            kept++;
        }
        r.End();
        if (room is null || kept == 0) return;
        StateMessage.Finish(_w2, countAt, kept);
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
        var players = room.Players;
        for (int i = 0; i < players.Count; i++)
            if (players[i] != except && players[i].Peer is { } peer) Send(peer, span, delivery);
    }
}
