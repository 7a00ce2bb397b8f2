using Quarn.Engine;
using System.Numerics;
using Quarn.Engine.Physics;

namespace Quarn.Net;

// What the client does with the server's messages: the room, its players, objects and calls.
public sealed partial class NetClient
{
    void IClientLinkHandler.OnLinkMessage(ReadOnlySpan<byte> message)
    {
        try
        {
            var r = new NetReader(message);
            var op = (ServerOp)r.U8();
            switch (op)
            {
                case ServerOp.Welcome:
                    r.End();
                    _welcomed = true;
                    _state = ClientState.Connected;
                    if (_lobbyReportWanted) Report(c => c.OnJoinedLobby());
                    break;
                case ServerOp.Redirect:
                {
                    int port = r.U16();
                    var host = r.Str(NetLimits.MaxHostBytes);
                    r.End();
                    // No host: another shard of this server.
                    _nextLink = (host.Length == 0 ? _linkHost : host, port, false);
                    break;
                }
                case ServerOp.Move:
                    r.End();
                    OnServerClosing();
                    break;
                case ServerOp.JoinedRoom: OnJoinedRoom(ref r); break;
                case ServerOp.JoinRandomFailed:
                {
                    var code = unchecked((short)r.U16());
                    var msg = r.Str(64);
                    r.End();
                    Report(c => c.OnJoinRandomFailed(code, msg));
                    break;
                }
                case ServerOp.OperationFailed:
                {
                    var failedOp = (ClientOp)r.U8();
                    var code = unchecked((short)r.U16());
                    var msg = r.Str(128);
                    r.End();
                    if (failedOp is ClientOp.CreateRoom or ClientOp.JoinOrCreate) Report(c => c.OnCreateRoomFailed(code, msg));
                    else _app.Log.Warning($"The server refused {failedOp}: {msg}");
                    break;
                }
                case ServerOp.PlayerJoined:
                {
                    var p = ReadPlayer(ref r, isLocal: false);
                    r.End();
                    if (_room is null) break;
                    _room.Players.Add(p);
                    Report(c => c.OnPlayerEnteredRoom(p));
                    break;
                }
                case ServerOp.PlayerLeft:
                {
                    int actor = r.I32();
                    int master = r.I32();
                    r.End();
                    OnPlayerLeft(actor, master);
                    break;
                }
                case ServerOp.Nickname:
                {
                    int actor = r.I32();
                    var nick = r.Str(NetLimits.MaxNicknameBytes);
                    r.End();
                    if (FindPlayer(actor) is { IsLocal: false } p) p.NickName = nick;
                    break;
                }
                case ServerOp.Properties: OnProperties(ref r); break;
                case ServerOp.Rpc: OnRpc(ref r); break;
                case ServerOp.Instantiate: OnInstantiate(ref r); break;
                case ServerOp.Destroy:
                {
                    int viewId = r.I32();
                    r.End();
                    if (_views.TryGetValue(viewId, out var v) && v.IsInstantiated) DestroyView(v);
                    break;
                }
                case ServerOp.State: OnState(ref r); break;
                case ServerOp.LeftRoom:
                    r.End();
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

    private static NetPlayer ReadPlayer(ref NetReader r, bool isLocal)
    {
        int actor = r.I32();
        var p = new NetPlayer(actor, r.Str(NetLimits.MaxNicknameBytes), isLocal);
        int n = r.U8();
        for (int i = 0; i < n; i++)
        {
            var key = r.Str(NetLimits.MaxPropertyKeyBytes);
            var value = r.Value();
            if (value is not null) p._props[key] = value;
        }
        return p;
    }

    private void OnJoinedRoom(ref NetReader r)
    {
        var name = r.Str(NetLimits.MaxRoomNameBytes);
        int me = r.I32();
        int master = r.I32();
        int max = r.U8();
        int count = r.U8();
        var room = new NetRoom(name, max) { MasterActor = master };
        for (int i = 0; i < count; i++)
        {
            var p = ReadPlayer(ref r, isLocal: false);
            if (p.ActorNumber == me)
            {
                _local.SetActorNumber(me);
                room.Players.Add(_local);
            }
            else room.Players.Add(p);
        }
        r.End();
        _room = room;
        _nextViewSeq = 0;
        // Properties written before the join belong to this seat now.
        if (_local._props.Count > 0)
            SetCustomProperties(_local, _local._props.ToDictionary(kv => kv.Key, kv => (object?)kv.Value));
        foreach (var v in _views.Values) RefreshDriven(v);
        Report(c => c.OnJoinedRoom());
    }

    private void OnPlayerLeft(int actor, int master)
    {
        if (_room is null) return;
        var p = FindPlayer(actor);
        if (p is not null) _room.Players.Remove(p);
        // A leaving player's objects go with them, on every client alike.
        _viewScratch.Clear();
        foreach (var v in _views.Values) if (v.IsInstantiated && v.OwnerActor == actor) _viewScratch.Add(v);
        foreach (var v in _viewScratch) DestroyView(v);
        bool masterChanged = _room.MasterActor != master;
        _room.MasterActor = master;
        if (masterChanged) foreach (var v in _views.Values) if (v.IsSceneView) RefreshDriven(v);
        var left = p ?? new NetPlayer(actor, "", false);
        Report(c => c.OnPlayerLeftRoom(left));
        if (masterChanged && FindPlayer(master) is { } m) Report(c => c.OnMasterClientSwitched(m));
    }

    private void OnProperties(ref NetReader r)
    {
        int target = r.I32();
        int sender = r.I32();
        int n = r.U8();
        var changed = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++) changed[r.Str(NetLimits.MaxPropertyKeyBytes)] = r.Value();
        r.End();
        if (FindPlayer(target) is not { } player) return;
        ApplyProperties(player, changed);
        // This client's own write was shown when it was made; its echo only settles the order.
        if (sender != _local.ActorNumber) Report(c => c.OnPlayerPropertiesUpdate(player, changed));
    }

    /// <summary>Leaves the room locally: every networked copy goes, scene objects stay.</summary>
    private void ClearRoom(bool report)
    {
        if (_room is null) return;
        _room = null;
        _local.SetActorNumber(0);
        _viewScratch.Clear();
        foreach (var v in _views.Values) if (v.IsInstantiated) _viewScratch.Add(v);
        foreach (var v in _viewScratch) DestroyView(v);
        foreach (var v in _views.Values) v.SetDrivenByNetwork(false);
        if (report) Report(c => c.OnLeftRoom());
    }

    // ---------------------------------------------------------------- views

    internal void Register(NetView view)
    {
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
        if (view.ViewId != 0 && _views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    public NetView? Find(int viewId) => _views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    internal NetPlayer? OwnerOf(NetView v)
    {
        if (v.ViewId == 0) return v.Owner;
        if (v.IsSceneView) return _room is null ? _local : MasterClient;
        return FindPlayer(v.OwnerActor);
    }

    internal bool IsMine(NetView v)
    {
        if (v.ViewId == 0) return v.Owner is not { IsLocal: false };
        if (v.IsSceneView) return _room is null || _room.MasterActor == _local.ActorNumber;
        return _room is null ? !v.IsInstantiated : v.OwnerActor == _local.ActorNumber;
    }

    internal void RefreshDriven(NetView v) =>
        v.SetDrivenByNetwork(_room is not null && v.ViewId != 0 && v.SyncTransform && !IsMine(v));

    private void DestroyView(NetView v)
    {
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
        int viewId = _local.ActorNumber * NetLimits.ViewIdsPerActor + ++_nextViewSeq;
        _w.Reset().U8((byte)ClientOp.Instantiate);
        _w.I32(viewId);
        _w.Str(prefabName, NetLimits.MaxPrefabNameBytes);
        _w.Vec3(position);
        _w.Quat(rotation);
        _w.U8(group);
        _w.U8((byte)data.Length);
        try { foreach (var d in data) _w.Value(d); }
        catch (ArgumentException e) { _app.Log.Error($"Instantiate '{prefabName}': {e.Message}"); return null; }
        var go = Build(prefabName, position, rotation, viewId, _local.ActorNumber, group, data);
        if (go is null) return null;
        Queue(_w, NetDelivery.Reliable);
        return go;
    }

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
        view.ViewId = viewId;
        view.LastSentPosition = position;
        view.LastSentRotation = rotation;
        return go;
    }

    private void OnInstantiate(ref NetReader r)
    {
        int owner = r.I32();
        int viewId = r.I32();
        var prefab = r.Str(NetLimits.MaxPrefabNameBytes);
        var pos = r.FiniteVec3();
        var rot = r.FiniteQuat();
        var group = r.U8();
        var data = r.Values();
        r.End();
        if (_room is null || _views.ContainsKey(viewId)) return;
        Build(prefab, pos, rot, viewId, owner, group, data);
    }

    public void Destroy(GameObject obj)
    {
        var view = obj.GetComponent<NetView>();
        if (view is null || !view.IsInstantiated) { GameObject.Destroy(obj); return; }
        if (!view.IsMine) { _app.Log.Warning($"Destroy of '{obj.Name}' refused: another player owns it."); return; }
        _w.Reset().U8((byte)ClientOp.Destroy);
        _w.I32(view.ViewId);
        Queue(_w, NetDelivery.Reliable);
        DestroyView(view);
    }

    // ---------------------------------------------------------------- remote calls

    internal void Rpc(NetView view, string method, RpcTarget target, object?[] args)
    {
        args ??= Array.Empty<object?>();
        bool includesMe = target is not (RpcTarget.Others or RpcTarget.OthersBuffered);
        if (_room is null || _link is null || view.ViewId == 0)
        {
            // No room: no one else to tell. Calls meant for this client still run here.
            if (includesMe) RpcDispatcher.Invoke(_app, view, method, args, new NetMessageInfo(_local, view, Now));
            return;
        }
        if (args.Length > NetLimits.MaxArgs) { _app.Log.Error($"RPC {method}: at most {NetLimits.MaxArgs} arguments."); return; }
        if (System.Text.Encoding.UTF8.GetByteCount(method) > NetLimits.MaxMethodNameBytes) { _app.Log.Error($"RPC {method}: the name is too long."); return; }
        _w.Reset().U8((byte)ClientOp.Rpc);
        _w.I32(view.ViewId);
        _w.U8((byte)target);
        _w.Str(method, NetLimits.MaxMethodNameBytes);
        _w.U8((byte)args.Length);
        try
        {
            foreach (var a in args)
            {
                if (a is string s && System.Text.Encoding.UTF8.GetByteCount(s) > NetLimits.MaxStringValueBytes)
                    _app.Log.Warning($"RPC {method}: a string argument was cut to {NetLimits.MaxStringValueBytes} bytes.");
                _w.Value(a);
            }
        }
        catch (ArgumentException e) { _app.Log.Error($"RPC {method}: {e.Message}"); return; }
        Queue(_w, NetDelivery.Reliable);
        if (RpcTargets.RunsLocallyAtOnce(target))
        {
            // The local run sees the arguments as the receivers will: through the codec.
            var local = DecodeArgs(_w.Span);
            RpcDispatcher.Invoke(_app, view, method, local, new NetMessageInfo(_local, view, Now));
        }
    }

    private static object?[] DecodeArgs(ReadOnlySpan<byte> clientRpc)
    {
        var r = new NetReader(clientRpc);
        r.U8(); r.I32(); r.U8();
        r.SkipStr(NetLimits.MaxMethodNameBytes);
        return r.Values();
    }

    private void OnRpc(ref NetReader r)
    {
        int sender = r.I32();
        int viewId = r.I32();
        var method = r.Str(NetLimits.MaxMethodNameBytes);
        var args = r.Values(NetLimits.MaxArgs);
        r.End();
        if (Find(viewId) is not { } view) return; // its object is gone on this client
        var from = FindPlayer(sender) ?? new NetPlayer(sender, "", false);
        RpcDispatcher.Invoke(_app, view, method, args, new NetMessageInfo(from, view, Now));
    }

    // ---------------------------------------------------------------- object motion

    private void SendOwnedStates(double now)
    {
        if (_link is null) return;
        int count = 0, countPos = 0;
        foreach (var v in _views.Values)
        {
            if (v.IsDestroyed || !v.SyncTransform || !(v.IsInstantiated || v.IsSceneView) || !IsMine(v)) continue;
            var t = v.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            var rb = v.GetComponent<Rigidbody>();
            Vector3 vel;
            if (rb is not null) vel = rb.Velocity;
            else vel = double.IsNaN(v.PreviousPositionTime) || now <= v.PreviousPositionTime ? Vector3.Zero : (pos - v.PreviousPosition) / (float)(now - v.PreviousPositionTime);
            v.PreviousPosition = pos;
            v.PreviousPositionTime = now;
            // At rest an object is sent once a second only, so a late or lost state still settles.
            bool moved = Vector3.DistanceSquared(pos, v.LastSentPosition) > 1e-8f || Quaternion.Dot(rot, v.LastSentRotation) < 0.9999999f
                         || Vector3.DistanceSquared(vel, v.LastSentVelocity) > 1e-8f;
            if (!moved && now - v.LastSentTime < 1.0) continue;
            if (count == 0)
            {
                _w.Reset().U8((byte)ClientOp.State);
                _w.I32((int)(long)(now * 1000));
                countPos = _w.Length;
                _w.U8(0);
            }
            _w.I32(v.ViewId);
            _w.Vec3(pos);
            _w.Quat(rot);
            _w.Vec3(vel);
            v.LastSentPosition = pos;
            v.LastSentRotation = rot;
            v.LastSentVelocity = vel;
            v.LastSentTime = now;
            if (++count == NetLimits.MaxStatesPerMessage) { _w.Patch(countPos, (byte)count); Queue(_w, NetDelivery.Unreliable); count = 0; }
        }
        if (count > 0) { _w.Patch(countPos, (byte)count); Queue(_w, NetDelivery.Unreliable); }
    }

    private void OnState(ref NetReader r)
    {
        int sender = r.I32();
        int time = r.I32();
        int n = r.U8();
        var player = FindPlayer(sender);
        var now = Now;
        double sentAt = time / 1000.0;
        if (player is not null)
        {
            // Map the sender's clock onto ours: the smallest offset seen is the quickest trip;
            // drifting slowly upwards follows a sender whose clock runs slower than ours.
            var sample = now - sentAt;
            if (!player.HasClockOffset || sample < player.ClockOffset) { player.ClockOffset = sample; player.HasClockOffset = true; }
            else player.ClockOffset += (sample - player.ClockOffset) * 0.01;
        }
        double localTime = player is null ? now : sentAt + player.ClockOffset;
        for (int i = 0; i < n; i++)
        {
            int viewId = r.I32();
            var pos = r.FiniteVec3();
            var rot = r.FiniteQuat();
            var vel = r.FiniteVec3();
            if (Find(viewId) is { DrivenByNetwork: true } v) v.Snapshots.Add(localTime, pos, Quaternion.Normalize(rot), vel);
        }
        r.End();
    }

    private void DriveCopies()
    {
        if (_room is null) return;
        var now = Now;
        foreach (var v in _views.Values)
        {
            if (!v.DrivenByNetwork || v.IsDestroyed || !v.Snapshots.Sample(now, out var pos, out var rot, out var vel)) continue;
            v.Transform.SetPositionAndRotation(pos, rot);
            if (v.GetComponent<Rigidbody>() is { } rb) rb.Velocity = vel;
        }
    }
}
