/*
 * Applies what the server sends to this client's room, and sends this client's own objects, calls
 * and motion the other way. EarlyUpdate polls the link, which hands messages to OnLinkMessage;
 * that picks a handler by the first byte, and handlers tell the game through Report. After the
 * poll, DriveCopies places the objects other clients control from the snapshots OnState stored,
 * and LateUpdate has SendOwnedStates send the ones controlled here. Both directions rest on _room,
 * null outside a room, and _views, keyed by view id. RefreshDriven reads _room and its master, so
 * change those first.
 */
using Quarn.Engine;
using System.Numerics;
using Quarn.Engine.Physics;

namespace Quarn.Net;

// What the client does with the server's messages: the room, its players, objects and calls.
public sealed partial class NetClient
{
    void IClientLinkHandler.OnLinkMessage(ReadOnlySpan<byte> message)
    {
        // Only protocol errors are caught: one bad message is logged and dropped while the link
        // stays open. Whatever a handler had changed before the throw stays changed.
        try
        {
            var r = new NetReader(message);
            var op = (NetOp)r.U8();
            switch (op)
            {
                case NetOp.Welcome:
                    // The content is not used, but decoding comes first so that a malformed
                    // welcome throws before the client counts as welcomed.
                    NetMessage.Decode<WelcomeMessage>(ref r);
                    _welcomed = true;
                    _state = ClientState.Connected;
                    if (_lobbyReportWanted) Report(c => c.OnJoinedLobby());
                    break;
                case NetOp.JoinedRoom: OnJoinedRoom(NetMessage.Decode<JoinedRoomMessage>(ref r)); break;
                case NetOp.Move:
                    NetMessage.Decode<MoveMessage>(ref r);
                    // Lets go of the link while it is still being polled. In EarlyUpdate its
                    // disposal therefore waits until Poll has returned.
                    OnServerClosing();
                    break;
                case NetOp.JoinRandomFailed:
                {
                    var m = NetMessage.Decode<JoinRandomFailedMessage>(ref r);
                    Report(c => c.OnJoinRandomFailed((short)m.Code, m.Text));
                    break;
                }
                case NetOp.OperationFailed:
                {
                    var m = NetMessage.Decode<OperationFailedMessage>(ref r);
                    if (m.Failed == NetOp.CreateRoom) Report(c => c.OnCreateRoomFailed((short)m.Code, m.Text));
                    else _app.Log.Warning($"The server refused {m.Failed}: {m.Text}");
                    break;
                }
                case NetOp.PlayerJoined:
                {
                    var p = ToPlayer(NetMessage.Decode<PlayerJoinedMessage>(ref r).Player);
                    // Players only exist inside a room, so a join that arrives when none is set is
                    // dropped.
                    if (_room is null) break;
                    _room.Players.Add(p);
                    Report(c => c.OnPlayerEnteredRoom(p));
                    break;
                }
                case NetOp.PlayerLeft:
                {
                    var m = NetMessage.Decode<PlayerLeftMessage>(ref r);
                    OnPlayerLeft(m.Actor, m.Master);
                    break;
                }
                case NetOp.MasterChanged: SwitchMaster(NetMessage.Decode<MasterChangedMessage>(ref r).Master); break;
                case NetOp.Nickname:
                {
                    var m = NetMessage.Decode<NicknameMessage>(ref r);
                    // The local name is left alone: the NickName setter has already stored it, and
                    // an echo could put an older one back.
                    if (FindPlayer(m.Actor) is { IsLocal: false } p) p.NickName = m.NickName;
                    break;
                }
                case NetOp.Properties: OnProperties(ref r); break;
                case NetOp.Rpc: OnRpc(NetMessage.Decode<RpcMessage>(ref r)); break;
                case NetOp.Instantiate: OnInstantiate(NetMessage.Decode<InstantiateMessage>(ref r)); break;
                case NetOp.Destroy:
                {
                    var m = NetMessage.Decode<DestroyMessage>(ref r);
                    // Scene objects are not removed this way. For an object this client destroyed
                    // itself, Find gives null and nothing happens.
                    if (_room is not null && Find(m.ViewId) is { IsInstantiated: true } v) DestroyView(v);
                    break;
                }
                case NetOp.State: OnState(ref r); break;
                case NetOp.LeftRoom:
                    NetMessage.Decode<LeftRoomMessage>(ref r);
                    if (_room is not null) { ClearRoom(report: false); Report(c => c.OnLeftRoom()); }
                    break;
                default:
                    throw new NetProtocolException($"Unknown message kind {(byte)op}");
            }
        }
        catch (NetProtocolException e)
        {
            _app.Log.Warning("A malformed message from the server was skipped: " + e.Message);
        }
    }

    /// <summary>
    /// Builds a remote player from its entry. Null values are left out because null means "no such
    /// property", as in ApplyProperty.
    /// </summary>
    private NetPlayer ToPlayer(in PlayerEntry e)
    {
        var p = new NetPlayer(e.Actor, e.NickName, isLocal: false);
        foreach (var (key, value) in e.Properties)
            if (value is not null) p._props[key] = value;
        return p;
    }

    /// <summary>
    /// Handles both a fresh join and a return to a held seat. A fresh join restarts the view
    /// numbering, sends the local properties and reports OnJoinedRoom; a return does none of these,
    /// so the game sees no new join. In both, _room is set before RefreshDriven, which reads it
    /// through IsMine.
    /// </summary>
    private void OnJoinedRoom(JoinedRoomMessage m)
    {
        var room = new NetRoom(m.Room, m.MaxPlayers) { MasterActor = m.Master };
        foreach (var entry in m.Players)
        {
            // For this client's own entry the existing _local object goes into the list, so
            // references the game holds to LocalPlayer stay valid.
            if (entry.Actor != m.Actor) { room.Players.Add(ToPlayer(entry)); continue; }
            _local.SetActorNumber(m.Actor);
            if (m.Rejoined)
            {
                // Back in the seat: the room's table is the truth for this player too.
                _local._props.Clear();
                foreach (var (k, v) in entry.Properties) if (v is not null) _local._props[k] = v;
            }
            room.Players.Add(_local);
        }
        // Token, host and port are what DriveRejoin needs to reopen the link after a loss. A link
        // that is not a LiteNetLink gives "" and 0; offline play does not rejoin.
        _rejoinToken = m.RejoinToken;
        _roomHost = (_link as LiteNetLink)?.Host ?? "";
        _roomPort = (_link as LiteNetLink)?.Port ?? 0;
        if (m.Rejoined)
        {
            // The same player again: this client's objects carry on; the others' copies come
            // again, as they are now, right after this message.
            _rejoining = false;
            _welcomed = true;
            _state = ClientState.Connected;
            _room = room;
            _viewScratch.Clear();
            // The views are collected first because DestroyView takes entries out of _views, the
            // table this loop is walking.
            foreach (var v in _views.Values) if (v.IsInstantiated && v.OwnerActor != m.Actor) _viewScratch.Add(v);
            foreach (var v in _viewScratch) DestroyView(v);
            // The master may have changed during the absence, so who moves the scene objects is
            // decided again.
            foreach (var v in _views.Values) RefreshDriven(v);
            _app.Log.Info($"Back in room {m.Room} as player {m.Actor}.");
            return;
        }
        _room = room;
        // View ids contain the actor number, so a new seat can count from 1 again. The rejoin path
        // above keeps the counter, since this client's objects live on with the ids already given.
        _nextViewSeq = 0;
        // Properties written before the join belong to this seat now.
        if (_local._props.Count > 0)
            SetCustomProperties(_local, _local._props.ToDictionary(kv => kv.Key, kv => (object?)kv.Value));
        foreach (var v in _views.Values) RefreshDriven(v);
        Report(c => c.OnJoinedRoom());
    }

    /// <summary>
    /// The order matters to callbacks: the player is off the list and the objects are let go before
    /// OnPlayerLeftRoom, while the master changes only after it. If the master left, MasterClient
    /// is therefore null during that callback. SwitchMaster checks _room again, as the callback may
    /// have left the room.
    /// </summary>
    private void OnPlayerLeft(int actor, int master)
    {
        if (_room is null) return;
        var p = FindPlayer(actor);
        if (p is not null) _room.Players.Remove(p);
        // A leaving player's objects go with them, on every client alike.
        _viewScratch.Clear();
        foreach (var v in _views.Values) if (v.IsInstantiated && v.OwnerActor == actor) _viewScratch.Add(v);
        foreach (var v in _viewScratch) DestroyView(v);
        // An actor missing from the list is still reported, as a player with its number and an
        // empty name.
        var left = p ?? new NetPlayer(actor, "", false);
        Report(c => c.OnPlayerLeftRoom(left));
        SwitchMaster(master);
    }

    /// <summary>
    /// Does nothing when the master is already the given one, so hearing it from both PlayerLeft
    /// and MasterChanged gives one report. Only scene views are refreshed, because instantiated
    /// ones follow their OwnerActor. A master missing from the player list is recorded but not
    /// reported.
    /// </summary>
    private void SwitchMaster(int master)
    {
        if (_room is null || _room.MasterActor == master) return;
        _room.MasterActor = master;
        foreach (var v in _views.Values) if (v.IsSceneView) RefreshDriven(v);
        if (FindPlayer(master) is { } m) Report(c => c.OnMasterClientSwitched(m));
    }

    // Property writes arrive at every contact in a full room: they are decoded into one buffer,
    // with their keys made once, so that applying them allocates nothing.
    private readonly PropertyEntry[] _receivedProperties = new PropertyEntry[NetLimits.MaxPropertiesPerMessage];
    private readonly PropertyKeyTable _propertyKeys = new();

    private void OnProperties(ref NetReader r)
    {
        try
        {
            // The decode sits inside the try because a throw midway can leave entries in the
            // buffer with n unknown; that is why the whole buffer is cleared, not just n entries.
            int n = PropertiesMessage.Decode(ref r, _receivedProperties, _propertyKeys, out int target, out int sender);
            var entries = _receivedProperties.AsSpan(0, n);
            if (FindPlayer(target) is not { } player) return;
            foreach (var (k, v) in entries) ApplyProperty(player, k, v);
            // This client's own write was shown when it was made; its echo only settles the order.
            if (sender == _local.ActorNumber) return;
            // Scores change at every contact: the report is only built when something will read it.
            if (_inEarlyUpdate && !AnyListener(HearsProperties)) return;
            // Outside EarlyUpdate this is reached without asking for listeners: the report then
            // waits in the queue, and who hears it is only looked up when it runs.
            ReportProperties(player, entries);
        }
        finally { _receivedProperties.AsSpan().Clear(); } // the buffer keeps no values alive between messages
    }

    // A method of its own: the report's closure would otherwise be made on entry to every message.
    private void ReportProperties(NetPlayer player, ReadOnlySpan<PropertyEntry> entries)
    {
        // A copy is needed because the buffer is cleared when OnProperties returns, while the
        // report may still be queued. Null values are kept, telling listeners that a property was
        // removed; if a key comes twice, the last value wins.
        var changed = new Dictionary<string, object?>(entries.Length, StringComparer.Ordinal);
        foreach (var (k, v) in entries) changed[k] = v;
        Report(c => c.OnPlayerPropertiesUpdate(player, changed));
    }

    /// <summary>Leaves the room locally: every networked copy goes, scene objects stay.</summary>
    private void ClearRoom(bool report)
    {
        // Makes a second call harmless: with no room there is nothing to clear and no second
        // OnLeftRoom.
        if (_room is null) return;
        _room = null;
        _local.SetActorNumber(0);
        _viewScratch.Clear();
        foreach (var v in _views.Values) if (v.IsInstantiated) _viewScratch.Add(v);
        foreach (var v in _viewScratch) DestroyView(v);
        // With _room null, IsMine gives the remaining scene objects to this client, so none may
        // still be moved by the network.
        foreach (var v in _views.Values) v.SetDrivenByNetwork(false);
        if (report) Report(c => c.OnLeftRoom());
    }

    // ---------------------------------------------------------------- views

    internal void Register(NetView view)
    {
        // An id can be taken over from a destroyed view, and registering the same view again is
        // allowed. Otherwise the first holder keeps the id.
        if (_views.TryGetValue(view.ViewId, out var existing) && existing != view && !existing.IsDestroyed)
        {
            _app.Log.Error($"View id {view.ViewId} is used twice ({existing.GameObject.Name} and {view.GameObject.Name}); the second is not networked.");
            return;
        }
        _views[view.ViewId] = view;
        RefreshDriven(view);
    }

    internal void Unregister(NetView view)
    {
        // The identity check matters for a view that Register refused: it carries the same id, and
        // must not remove the view that holds it.
        if (view.ViewId != 0 && _views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    /// <summary>
    /// A destroyed view still in the table counts as missing.
    /// </summary>
    public NetView? Find(int viewId) => _views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    /// <summary>
    /// A scene view belongs to the master, or to the local player outside a room. The result is
    /// null when the owner or master is not in the player list.
    /// </summary>
    internal NetPlayer? OwnerOf(NetView v)
    {
        if (v.ViewId == 0) return v.Owner;
        if (v.IsSceneView) return _room is null ? _local : MasterClient;
        return FindPlayer(v.OwnerActor);
    }

    /// <summary>
    /// Decides who controls a view. With id 0 it is this client's unless its owner is a remote
    /// player, so no owner counts as mine. Scene views are controlled by the master, or by this
    /// client outside a room. An instantiated view follows its owner's number and is nobody's here
    /// without a room.
    /// </summary>
    internal bool IsMine(NetView v)
    {
        if (v.ViewId == 0) return v.Owner is not { IsLocal: false };
        if (v.IsSceneView) return _room is null || _room.MasterActor == _local.ActorNumber;
        return _room is null ? !v.IsInstantiated : v.OwnerActor == _local.ActorNumber;
    }

    /// <summary>
    /// The answer is stored on the view, not worked out on each use, so call this again whenever
    /// the room, the master or the view's id changes.
    /// </summary>
    internal void RefreshDriven(NetView v) =>
        v.SetDrivenByNetwork(_room is not null && v.ViewId != 0 && v.SyncTransform && !IsMine(v));

    private void DestroyView(NetView v)
    {
        // Unregistered first, so Find stops returning the view at once. The destroy then starts
        // from the root of its hierarchy, not just the object that carries the view.
        Unregister(v);
        v.SetDrivenByNetwork(false);
        GameObject.Destroy(v.GameObject.Root);
    }

    // ---------------------------------------------------------------- instantiation

    public GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (_room is null || _link is null) { _app.Log.Error($"Instantiate '{prefabName}' needs a room."); return null; }
        data ??= Array.Empty<object?>();
        if (data.Length > NetLimits.MaxArgs) { _app.Log.Error($"Instantiate '{prefabName}': at most {NetLimits.MaxArgs} data values."); return null; }
        if (System.Text.Encoding.UTF8.GetByteCount(prefabName) > NetLimits.MaxPrefabNameBytes) { _app.Log.Error($"Instantiate: prefab name '{prefabName}' is too long."); return null; }
        if (!ObjectState.IsPlausible(position, rotation, Vector3.Zero)) { _app.Log.Error($"Instantiate '{prefabName}': the pose {position} is out of bounds."); return null; }
        // Each actor has its own block of ids, so clients can number objects without asking the
        // server: the third object of actor 2 gets 2 * ViewIdsPerActor + 3. An attempt that fails
        // below still uses up its number.
        int viewId = _local.ActorNumber * NetLimits.ViewIdsPerActor + ++_nextViewSeq;
        // Encoded before anything is built, so a data value the codec refuses leaves no object
        // behind. Queued only after Build succeeds, so a missing prefab sends nothing.
        try { _w.Encode(new InstantiateMessage(0, viewId, prefabName, position, rotation, group, data)); }
        catch (ArgumentException e) { _app.Log.Error($"Instantiate '{prefabName}': {e.Message}"); return null; }
        var go = Build(prefabName, position, rotation, viewId, _local.ActorNumber, group, data);
        if (go is null) return null;
        Queue(_w, InstantiateMessage.Delivery);
        return go;
    }

    /// <summary>
    /// Shared by local and received instantiation; gives null when the prefab is missing. A NetView
    /// already on the prefab is reused, otherwise one is added.
    /// </summary>
    private GameObject? Build(string prefabName, Vector3 position, Quaternion rotation, int viewId, int owner, byte group, object?[] data)
    {
        var prefab = _app.Resources.LoadPrefab(prefabName);
        if (prefab is null) { _app.Log.Error($"Networked prefab '{prefabName}' is not among the resources."); return null; }
        using var scope = _app.MakeCurrent();
        var go = prefab.Instantiate(position, rotation);
        var view = go.GetComponent<NetView>() ?? go.AddComponent<NetView>();
        view.IsInstantiated = true;
        view.OwnerActor = owner;
        view.PrefabName = prefabName;
        view.Group = group;
        view.InstantiationData = data;
        // Set after the owner and the instantiated flag: once the id is not 0, IsMine goes by
        // those two.
        view.ViewId = viewId;
        // The others build the object at this same pose, so it counts as sent, and SendOwnedStates
        // sees no movement until the object leaves it.
        view.LastSentPosition = position;
        view.LastSentRotation = rotation;
        return go;
    }

    private void OnInstantiate(in InstantiateMessage m)
    {
        // A known id is skipped, so an object already here is not built twice, for instance this
        // client's own after a rejoin.
        if (_room is null || _views.ContainsKey(m.ViewId)) return;
        Build(m.Prefab, m.Position, m.Rotation, m.ViewId, m.Owner, m.Group, m.Data);
    }

    public void Destroy(GameObject obj)
    {
        var view = obj.GetComponent<NetView>();
        // Objects without a view, and scene objects, are destroyed on this client only; no message
        // goes out.
        if (view is null || !view.IsInstantiated) { GameObject.Destroy(obj); return; }
        if (!view.IsMine) { _app.Log.Warning($"Destroy of '{obj.Name}' refused: another player owns it."); return; }
        Queue(_w.Encode(new DestroyMessage(view.ViewId)), DestroyMessage.Delivery);
        DestroyView(view);
    }

    // ---------------------------------------------------------------- remote calls

    internal void Rpc(NetView view, string method, RpcTarget target, object?[] args)
    {
        args ??= Array.Empty<object?>();
        // Used only without a room or a view id, where a call to the master also runs here. In a
        // room, RunsLocallyAtOnce decides instead.
        bool includesMe = target is not (RpcTarget.Others or RpcTarget.OthersBuffered);
        if (_room is null || _link is null || view.ViewId == 0)
        {
            // No room: no one else to tell. Calls meant for this client still run here.
            if (includesMe) RpcDispatcher.Invoke(_app, view, method, args, new NetMessageInfo(_local, view, Now));
            return;
        }
        if (args.Length > NetLimits.MaxArgs) { _app.Log.Error($"RPC {method}: at most {NetLimits.MaxArgs} arguments."); return; }
        if (System.Text.Encoding.UTF8.GetByteCount(method) > NetLimits.MaxMethodNameBytes) { _app.Log.Error($"RPC {method}: the name is too long."); return; }
        // A long string only brings a warning and the call still goes out, unlike too many
        // arguments or a long method name, which stop it.
        foreach (var a in args)
            if (a is string s && System.Text.Encoding.UTF8.GetByteCount(s) > NetLimits.MaxStringValueBytes)
                _app.Log.Warning($"RPC {method}: a string argument was cut to {NetLimits.MaxStringValueBytes} bytes.");
        try { _w.Encode(new RpcMessage(0, view.ViewId, target, method, args)); }
        catch (ArgumentException e) { _app.Log.Error($"RPC {method}: {e.Message}"); return; }
        Queue(_w, RpcMessage.Delivery);
        if (RpcTargets.RunsLocallyAtOnce(target))
        {
            // The local run sees the arguments as the receivers will: through the codec.
            var r = new NetReader(_w.Span);
            // Skips the kind byte, which OnLinkMessage reads before it decodes a received message.
            // _w still holds the call, as Queue only reads from it.
            r.U8();
            var local = NetMessage.Decode<RpcMessage>(ref r).Args;
            RpcDispatcher.Invoke(_app, view, method, local, new NetMessageInfo(_local, view, Now));
        }
    }

    private void OnRpc(in RpcMessage m)
    {
        if (Find(m.ViewId) is not { } view)
        {
            // Its object is gone on this client (or was never here): the call has nothing to run on.
            _app.Log.Info($"Remote call {m.Method} for view {m.ViewId}, which is not on this client, is ignored.");
            return;
        }
        // A sender who is not in the player list still gets its call run, under its number and an
        // empty name.
        var from = FindPlayer(m.Sender) ?? new NetPlayer(m.Sender, "", false);
        RpcDispatcher.Invoke(_app, view, m.Method, m.Args, new NetMessageInfo(from, view, Now));
    }

    // ---------------------------------------------------------------- object motion

    private void SendOwnedStates(double now)
    {
        if (_link is null) return;
        // count is the number of states in the message being written. A message is begun only when
        // a first state is due, so a pass in which nothing needs sending queues nothing.
        int count = 0, countPos = 0;
        foreach (var v in _views.Values)
        {
            if (v.IsDestroyed || !v.SyncTransform || !(v.IsInstantiated || v.IsSceneView) || !IsMine(v)) continue;
            var t = v.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            var rb = v.GetComponent<Rigidbody>();
            Vector3 vel;
            // Without a body, speed comes from the last pass: moving from x = 1.0 to 1.2 in 0.1 s
            // gives 2 per second. The first pass (time is NaN) and a clock that has not advanced
            // give zero, which avoids dividing by zero.
            if (rb is not null) vel = rb.Velocity;
            else vel = double.IsNaN(v.PreviousPositionTime) || now <= v.PreviousPositionTime ? Vector3.Zero : (pos - v.PreviousPosition) / (float)(now - v.PreviousPositionTime);
            // Updated on each pass, sent or not, because the speed is measured between passes. The
            // LastSent values change only on sending, so small moves add up until they count.
            v.PreviousPosition = pos;
            v.PreviousPositionTime = now;
            // At rest an object is sent once a second only, so a late or lost state still settles.
            bool moved = Vector3.DistanceSquared(pos, v.LastSentPosition) > 1e-8f || Quaternion.Dot(rot, v.LastSentRotation) < 0.9999999f
                         || Vector3.DistanceSquared(vel, v.LastSentVelocity) > 1e-8f;
            // The position limit is a squared distance, so 1e-8 means a move of more than 0.0001.
            // Velocity is compared too, so an object that stops dead is sent once more with its
            // new speed.
            if (!moved && now - v.LastSentTime < 1.0) continue;
            var state = new ObjectState(v.ViewId, pos, rot, vel);
            // A body flung out of the world (or to a speed nothing in the game has) is not sent:
            // the server would not pass it on.
            if (!state.IsPlausible()) continue;
            // The clock goes out in whole milliseconds, 12.345 s as 12345, and OnState divides by
            // 1000 again.
            if (count == 0) countPos = StateMessage.Begin(_w, 0, (int)(long)(now * 1000));
            state.Write(_w);
            // Not reached for an implausible state, so such an object is compared with its last
            // sent state again on the next pass.
            v.LastSentPosition = pos;
            v.LastSentRotation = rot;
            v.LastSentVelocity = vel;
            v.LastSentTime = now;
            // A full message is queued at once, and count = 0 makes the next state begin a new
            // one; the rest leave after the loop.
            if (++count == NetLimits.MaxStatesPerMessage) { StateMessage.Finish(_w, countPos, count); Queue(_w, StateMessage.Delivery); count = 0; }
        }
        if (count > 0) { StateMessage.Finish(_w, countPos, count); Queue(_w, StateMessage.Delivery); }
    }

    private void OnState(ref NetReader r)
    {
        int n = StateMessage.ReadHeader(ref r, out int sender, out int time);
        var player = FindPlayer(sender);
        var now = Now;
        double sentAt = time / 1000.0;
        if (player is not null)
        {
            // Map the sender's clock onto ours: the smallest offset seen is the quickest trip;
            // drifting slowly upwards follows a sender whose clock runs slower than ours.
            var sample = now - sentAt;
            // With our clock at 50.00 and a state sent at 20.00, the offset is 30.00. A slower
            // trip with sample 30.10 moves it only to 30.001, so delays barely shift the timeline,
            // while a sample of 29.95 is taken at once.
            if (!player.HasClockOffset || sample < player.ClockOffset) { player.ClockOffset = sample; player.HasClockOffset = true; }
            else player.ClockOffset += (sample - player.ClockOffset) * 0.01;
        }
        // A sender missing from the player list has no offset, so its states are timed by their
        // arrival.
        double localTime = player is null ? now : sentAt + player.ClockOffset;
        for (int i = 0; i < n; i++)
        {
            // Read before it is judged, so that a state which is not applied still moves the
            // reader on to the next. States for views controlled here, or not present, are
            // ignored.
            var s = ObjectState.Read(ref r);
            // A pose no car can have is never applied, whoever sent it.
            if (s.IsPlausible() && Find(s.ViewId) is { DrivenByNetwork: true } v) v.Snapshots.Add(localTime, s.Position, Quaternion.Normalize(s.Rotation), s.Velocity);
        }
        r.End();
    }

    /// <summary>
    /// Runs after the poll, so snapshots received this frame already count. During a rejoin _room
    /// is kept and copies go on being sampled. A view whose snapshots give no sample stays where it
    /// is.
    /// </summary>
    private void DriveCopies()
    {
        if (_room is null) return;
        var now = Now;
        foreach (var v in _views.Values)
        {
            if (!v.DrivenByNetwork || v.IsDestroyed || !v.Snapshots.Sample(now, out var pos, out var rot, out var vel)) continue;
            v.Transform.SetPositionAndRotation(pos, rot);
            // The body gets the sampled velocity as well, so that physics carries on from the same
            // motion as the pose.
            if (v.GetComponent<Rigidbody>() is { } rb) rb.Velocity = vel;
        }
    }
}
