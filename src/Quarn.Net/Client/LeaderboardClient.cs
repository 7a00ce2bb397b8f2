using System.Diagnostics;
using Quarn.Engine;

namespace Quarn.Net;

/// <summary>What the server answered a leaderboard query: its status and, when it went well, the rows.</summary>
public sealed record LeaderboardAnswer(LeaderboardStatus Status, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own);

/// <summary>
/// Leaderboard requests to the room server, each on a short connection of its own (a game in the
/// arena keeps its room link untouched): connect with a hello under the player's nickname, send
/// the request once the server has admitted it, hand the answer to the caller on the app's frame
/// and close. A server that cannot be reached answers null, after <see cref="TimeoutSeconds"/> at most.
/// </summary>
public sealed class LeaderboardClient : IAppSystem, IDisposable
{
    private readonly App _app;
    private readonly List<Request> _running = new();
    private readonly NetWriter _w = new(256);
    private uint _nextId;

    private LeaderboardClient(App app) => _app = app;

    /// <summary>The app's leaderboard client, added to its frame on first use.</summary>
    public static LeaderboardClient Of(App app) => app.SystemSingleton(static a => new LeaderboardClient(a));

    /// <summary>Where the requests go; by default where the app's room client connects.</summary>
    public NetSettings? Settings { get; set; }

    public float TimeoutSeconds { get; set; } = 4f;

    /// <summary>Reports a score under <paramref name="nickname"/>, proven by <paramref name="key"/>; <paramref name="done"/> hears the status, or null when the server could not be reached.</summary>
    public void Submit(string gameVersion, string nickname, string key, string board, long score, Action<LeaderboardStatus?> done)
    {
        var id = ++_nextId;
        Start(gameVersion, nickname, _w.Encode(new LeaderboardSubmitMessage(id, board, score, key)).ToArray(), id,
            answer => done(answer?.Status));
    }

    /// <summary>Asks for the top <paramref name="count"/> rows of a board and <paramref name="nickname"/>'s own place.</summary>
    public void Query(string gameVersion, string nickname, string board, int count, Action<LeaderboardAnswer?> done)
    {
        var id = ++_nextId;
        var rows = (byte)Math.Clamp(count, 0, NetLimits.MaxLeaderboardRows);
        Start(gameVersion, nickname, _w.Encode(new LeaderboardQueryMessage(id, board, rows)).ToArray(), id, done);
    }

    private void Start(string gameVersion, string nickname, byte[] request, uint id, Action<LeaderboardAnswer?> done)
    {
        var hello = new NetWriter(128);
        new HelloMessage(NetLimits.ProtocolVersion, NetText.Clip(gameVersion, NetLimits.MaxVersionBytes),
            NetText.Clip(nickname, NetLimits.MaxNicknameBytes), MayRedirect: false, RejoinToken: 0).Write(hello);
        var settings = Settings ?? NetClient.Of(_app).Settings;
        var link = new LiteNetLink(settings, settings.ServerAddress, settings.Port, hello.Span);
        _running.Add(new Request(link, request, id, done, Stopwatch.StartNew()));
    }

    void IAppSystem.EarlyUpdate(App app)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            r.Link.Poll(r);
            if (r.Answered is null && r.Watch.Elapsed.TotalSeconds > TimeoutSeconds) r.Finish(null);
            if (r.Answered is not null)
            {
                _running.RemoveAt(i);
                r.Link.Close();
                r.Link.Dispose();
                try { r.Done(r.Answered.Value.Answer); }
                catch (Exception e) { _app.Log.Error($"A leaderboard answer's handler threw {e.GetType().Name}: {e.Message}"); }
            }
            else r.Link.Flush();
        }
    }

    public void Dispose()
    {
        foreach (var r in _running) r.Link.Dispose();
        _running.Clear();
    }

    private sealed class Request(LiteNetLink link, byte[] message, uint id, Action<LeaderboardAnswer?> done, Stopwatch watch) : IClientLinkHandler
    {
        public LiteNetLink Link { get; } = link;
        public Action<LeaderboardAnswer?> Done { get; } = done;
        public Stopwatch Watch { get; } = watch;
        public (LeaderboardAnswer? Answer, bool)? Answered { get; private set; }
        private bool _sent;

        public void Finish(LeaderboardAnswer? answer) => Answered ??= (answer, true);

        public void OnLinkMessage(ReadOnlySpan<byte> bytes)
        {
            try
            {
                var r = new NetReader(bytes);
                var op = (NetOp)r.U8();
                if (op == NetOp.Welcome && !_sent)
                {
                    // Admitted: now the request may go.
                    _sent = true;
                    Link.Send(message, NetDelivery.Reliable);
                }
                else if (op == NetOp.LeaderboardReply)
                {
                    var reply = NetMessage.Decode<LeaderboardReplyMessage>(ref r);
                    if (reply.RequestId == id) Finish(new LeaderboardAnswer(reply.Status, reply.Top, reply.Own));
                }
            }
            catch (NetProtocolException) { Finish(null); }
        }

        public void OnLinkRedirected(string host, int port) => Finish(null);

        public void OnLinkClosed(DisconnectCause cause, bool wasConnected) => Finish(null);
    }
}
