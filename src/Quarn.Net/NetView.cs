namespace Quarn.Engine.Net;

/// <summary>A player in a room as the networking service reports it (placeholder surface).</summary>
public sealed class NetPlayer
{
    public int ActorNumber { get; init; }
    public string NickName { get; set; } = "";
    public bool IsLocal { get; init; }
    public IReadOnlyDictionary<string, object> CustomProperties => _props;
    internal readonly Dictionary<string, object> _props = new();
}

/// <summary>
/// The network identity of an object: view id, owner, and whether this client owns it
/// (placeholder surface: the networking service's implementation replaces this file).
/// </summary>
public class NetView : Component
{
    public int ViewId { get; set; }
    public NetPlayer? Owner { get; set; }
    public bool IsMine { get; set; } = true;
}
