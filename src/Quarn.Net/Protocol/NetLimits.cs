using Quarn.Engine;
namespace Quarn.Net;

/// <summary>
/// Bounds of everything a peer may send. The server rejects a message that breaks one (and drops
/// the peer); the client trims its own strings to them before sending, so a well-behaved client
/// never trips them.
/// </summary>
public static class NetLimits
{
    /// <summary>Wire protocol revision; a client of another revision is refused at hello.</summary>
    public const ushort ProtocolVersion = 4;

    public const int MaxClientMessageBytes = 2048;
    public const int MaxVersionBytes = 64;
    public const int MaxNicknameBytes = 64;
    public const int MaxMethodNameBytes = 64;
    public const int MaxPrefabNameBytes = 96;
    public const int MaxPropertyKeyBytes = 32;
    /// <summary>String values: remote-call arguments (chat lines), property values, instantiation data.</summary>
    public const int MaxStringValueBytes = 512;
    public const int MaxRoomNameBytes = 64;
    /// <summary>The address of another server in a redirect: an IP address as text (IPv6 at most 45 characters).</summary>
    public const int MaxHostBytes = 45;
    /// <summary>The text of a refused request.</summary>
    public const int MaxErrorTextBytes = 128;
    public const int MaxArgs = 16;
    public const int MaxPropertiesPerMessage = 16;
    /// <summary>Keys a player may create in its own table.</summary>
    public const int MaxPropertiesPerPlayer = 32;
    /// <summary>Keys the other players together may create in a player's table (the game writes one, "Score").</summary>
    public const int MaxForeignPropertiesPerPlayer = 8;
    /// <summary>
    /// The largest datagram the socket layer sends unsplit before it has measured the path (it
    /// starts from 576-byte IP packets). Unreliable messages are never split, so a state message
    /// (as relayed: op, sender, time, count, states) must fit in one.
    /// </summary>
    public const int UnsplitDatagramBytes = 500;
    public const int MaxStatesPerMessage = (UnsplitDatagramBytes - StateMessage.HeaderBytes) / ObjectState.Bytes;
    public const int MaxObjectsPerPlayer = 32;
    public const int MaxBufferedCallsPerRoom = 512;
    public const int MaxPlayersPerRoom = 16;

    /// <summary>Messages a peer may send per second on average, and the burst it may save up.</summary>
    public const int MessagesPerSecond = 120;
    public const int MessageBurst = 240;
    /// <summary>
    /// Bytes a peer may send per second on average, and the burst: a player owning the most objects
    /// sends their states in three full datagrams ten times a second (15 KB/s) besides its calls.
    /// </summary>
    public const int BytesPerSecond = 64 * 1024;
    public const int ByteBurst = 128 * 1024;

    /// <summary>
    /// The pieces the socket layer may reassemble one message from: enough for the largest message a
    /// client may send split into the smallest datagrams, so nothing larger is ever buffered.
    /// </summary>
    public const int MaxFragmentsPerMessage = (MaxClientMessageBytes + FragmentPayloadBytes - 1) / FragmentPayloadBytes;
    /// <summary>The payload of the smallest fragment the socket layer makes (a 576-byte path, less IP, UDP and its headers).</summary>
    private const int FragmentPayloadBytes = 576 - 68 - 10;

    /// <summary>How far from the origin an object may be (metres) and how fast it may move (m/s).</summary>
    public const float MaxCoordinate = 100_000f;
    public const float MaxSpeed = 1_000f;

    /// <summary>View ids below this are scene objects placed by the scene builder, owned by the master client.</summary>
    public const int SceneViewIdLimit = 1000;
    /// <summary>Networked objects of actor A get view ids A * ViewIdsPerActor + n (n from 1).</summary>
    public const int ViewIdsPerActor = 100_000;
    public const int MaxActorNumber = int.MaxValue / ViewIdsPerActor - 1;

    /// <summary>The leaderboards a server keeps; requests for any other are refused.</summary>
    public static readonly string[] LeaderboardIds = { "mainLeaderboard" };
    public const int MaxLeaderboardIdBytes = 32;
    /// <summary>The highest score a board takes: more cannot be scored in a run.</summary>
    public const long MaxLeaderboardScore = 1_000_000_000;
    /// <summary>Longest name on a board, in characters.</summary>
    public const int MaxLeaderboardNameLength = 24;
    /// <summary>Rows one answer holds.</summary>
    public const int MaxLeaderboardRows = 20;
    /// <summary>The key that proves a name is the sender's: its shortest and longest.</summary>
    public const int MinPlayerKeyLength = 16;
    public const int MaxPlayerKeyBytes = 64;
    /// <summary>Time a peer waits between two leaderboard requests.</summary>
    public const int LeaderboardRequestIntervalMs = 250;
}
