using System.Net;

namespace Quarn.Server;

/// <summary>
/// The redirects the front sent lately, by the client's address and port. A client whose answer
/// was slow or lost sends its connection request again; it gets the same answer, and is not
/// placed twice: every placement counts a seat or a room on its way, and a second one would weigh
/// for a room nobody opens. A redirect is one datagram and is never resent, so a repeat must be
/// answerable for as long as a client keeps trying. Called under the front's lock.
/// </summary>
internal sealed class RecentRedirects
{
    /// <summary>Longer than a game client keeps resending one connection request.</summary>
    private const long RememberMs = 5_000;
    private const int MaxRemembered = 20_000;

    private readonly record struct Answer(string Version, string Host, ushort Port, long AtMs);

    private readonly Dictionary<IPEndPoint, Answer> _answers = new();

    /// <summary>The redirect already sent to <paramref name="from"/> for a hello of <paramref name="version"/>, if it is recent.</summary>
    public bool TryRepeat(IPEndPoint from, string version, long nowMs, out string host, out ushort port)
    {
        if (_answers.TryGetValue(from, out var a) && a.Version == version && nowMs - a.AtMs < RememberMs)
        {
            (host, port) = (a.Host, a.Port);
            return true;
        }
        (host, port) = ("", 0);
        return false;
    }

    public void Remember(IPEndPoint from, string version, string host, ushort port, long nowMs)
    {
        // A table full of live answers (a flood of new addresses) stops remembering rather than grow.
        if (_answers.Count >= MaxRemembered && !_answers.ContainsKey(from)) return;
        _answers[new IPEndPoint(from.Address, from.Port)] = new Answer(version, host, port, nowMs);
    }

    /// <summary>Forgets answers no client is still waiting on.</summary>
    public void Prune(long nowMs)
    {
        List<IPEndPoint>? old = null;
        foreach (var (from, a) in _answers)
            if (nowMs - a.AtMs >= RememberMs) (old ??= new()).Add(from);
        if (old is not null) foreach (var from in old) _answers.Remove(from);
    }
}
