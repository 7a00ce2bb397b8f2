/*
 * Round-trips protocol messages as bytes: a table pairs each sample's encoding with a function
 * that decodes it and encodes it again. The main theory compares both encodings, then expects a
 * protocol exception for every shorter prefix and for one extra byte. Other tests cover the
 * decoder that reuses a buffer and key table, the table's coverage of message kinds, a hello of
 * another revision, and numbers the writer rejects.
 */
using System.Numerics;
using Quarn.Net;

namespace Quarn.Net.Tests;

/// <summary>Every message of the protocol through its one codec: whole it comes back as it went, cut short it is refused.</summary>
public class ProtocolTests
{
    /// <summary>
    /// Props and Values must stay above Messages: static fields are initialised in textual order,
    /// and the table would otherwise be built with nulls.
    /// </summary>
    private static readonly PropertyEntry[] Props = [new("Score", 12), new("Name", "Ünal"), new("Gone", null)];
    private static readonly object?[] Values = [null, 7, 1.5f, true, "çay", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1), 9L, 2.25];

    /// <summary>A session message: written by its type, read back by its kind byte as either end reads it.</summary>
    private static (byte[] Bytes, Func<byte[], byte[]> Again) Session<T>(T m) where T : struct, INetMessage<T> =>
        (new NetWriter().Encode(m).ToArray(), bytes =>
        {
            // Reading the kind byte first both checks it and leaves the reader at the body, where
            // Decode starts.
            var r = new NetReader(bytes);
            if ((NetOp)r.U8() != T.Op) throw new NetProtocolException("another kind");
            return new NetWriter().Encode(NetMessage.Decode<T>(ref r)).ToArray();
        });

    /// <summary>
    /// Comparing encodings rather than message objects avoids relying on equality for messages that
    /// hold arrays. The keys serve as test case names, and four of them are repeated in the
    /// coverage test below.
    /// </summary>
    private static readonly Dictionary<string, (byte[] Bytes, Func<byte[], byte[]> Again)> Messages = new()
    {
        ["hello"] = Codec(w => new HelloMessage(NetLimits.ProtocolVersion, "quarn.io_v0.10", "Şule", true, 0xFEEDBEEFUL).Write(w),
            b => { var w = new NetWriter(); HelloMessage.Read(b).Write(w); return w.ToArray(); }),
        ["refusal"] = Codec(w => new RefusalMessage(RefusalReason.ServerFull).Write(w), Refusal),
        ["redirect"] = Codec(w => new RefusalMessage(RefusalReason.Redirect, 5057).Write(w), Refusal),
        ["redirect to another server"] = Codec(w => new RefusalMessage(RefusalReason.Redirect, 5157, "10.0.0.2").Write(w), Refusal),
        ["move"] = Session(new MoveMessage()),
        ["welcome"] = Session(new WelcomeMessage()),
        ["join random"] = Session(new JoinRandomMessage()),
        ["create room"] = Session(new CreateRoomMessage("arena", 7, true, JoinIfExists: true)),
        ["leave room"] = Session(new LeaveRoomMessage()),
        ["left room"] = Session(new LeftRoomMessage()),
        ["joined room"] = Session(new JoinedRoomMessage("#r0-1", 2, 1, 7, 42UL, false, [new PlayerEntry(1, "a", Props), new PlayerEntry(2, "b", [])])),
        ["join random failed"] = Session(new JoinRandomFailedMessage(NetErrorCode.NoRandomMatchFound, "No match found")),
        ["operation failed"] = Session(new OperationFailedMessage(NetOp.CreateRoom, NetErrorCode.GameFull, "room full")),
        ["player joined"] = Session(new PlayerJoinedMessage(new PlayerEntry(3, "c", Props))),
        ["player left"] = Session(new PlayerLeftMessage(3, 1)),
        ["master changed"] = Session(new MasterChangedMessage(2)),
        ["nickname"] = Session(new NicknameMessage(2, "Renamed")),
        ["properties"] = Session(new PropertiesMessage(1, 2, Props)),
        ["rpc"] = Session(new RpcMessage(2, 5, RpcTarget.AllBufferedViaServer, "Chat", Values)),
        ["instantiate"] = Session(new InstantiateMessage(1, 100001, "IO_E36", new Vector3(1, 2, 3), Quaternion.Identity, 4, Values)),
        ["destroy"] = Session(new DestroyMessage(100001)),
        ["leaderboard submit"] = Session(new LeaderboardSubmitMessage(7, "mainLeaderboard", 1234, "0123456789ABCDEF0123")),
        ["leaderboard query"] = Session(new LeaderboardQueryMessage(8, "mainLeaderboard", 10)),
        ["leaderboard reply"] = Session(new LeaderboardReplyMessage(8, LeaderboardStatus.Ok,
            [new LeaderboardEntry(1, "Ayla", 900), new LeaderboardEntry(2, "Bora", 700)], new LeaderboardEntry(2, "Bora", 700))),
        ["leaderboard reply without a place"] = Session(new LeaderboardReplyMessage(9, LeaderboardStatus.NameTaken, [], null)),
        ["state"] = Codec(w =>
        {
            // Begin returns a position that Finish needs, together with the object count, once the
            // objects are written. The count given to Finish must match the number of Write calls
            // between them, here 2.
            int at = StateMessage.Begin(w, 3, -77);
            new ObjectState(100001, new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(9, 0, 0)).Write(w);
            new ObjectState(5, Vector3.Zero, new Quaternion(0, 1, 0, 0), Vector3.Zero).Write(w);
            StateMessage.Finish(w, at, 2);
        }, b =>
        {
            var r = new NetReader(b);
            if ((NetOp)r.U8() != StateMessage.Op) throw new NetProtocolException("another kind");
            int n = StateMessage.ReadHeader(ref r, out int sender, out int time);
            var w = new NetWriter();
            int at = StateMessage.Begin(w, sender, time);
            for (int i = 0; i < n; i++) ObjectState.Read(ref r).Write(w);
            // Checked after the last object, so a trailing byte is refused instead of being
            // dropped by the re-encoding.
            r.End();
            StateMessage.Finish(w, at, n);
            return w.ToArray();
        }),
    };

    private static (byte[], Func<byte[], byte[]>) Codec(Action<NetWriter> write, Func<byte[], byte[]> again)
    {
        var w = new NetWriter();
        write(w);
        return (w.ToArray(), again);
    }

    private static byte[] Refusal(byte[] b)
    {
        // Read can return null for bytes it does not accept; turning that into the protocol
        // exception lets the cut-short checks treat refusals like the other messages.
        var m = RefusalMessage.Read(b) ?? throw new NetProtocolException("no refusal");
        var w = new NetWriter();
        m.Write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Only the name is passed to the theory; the bytes and the delegate are looked up in the table
    /// by the test itself.
    /// </summary>
    public static TheoryData<string> Names() => new(Messages.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_message_comes_back_whole_and_is_refused_cut_short(string name)
    {
        var (bytes, again) = Messages[name];
        Assert.Equal(bytes, again(bytes));
        // Runs from the empty message up to one byte short of the whole. Assert.Throws demands
        // exactly this exception type, so an index or range error from a decoder fails the test.
        for (int n = 0; n < bytes.Length; n++)
        {
            var cut = bytes[..n];
            Assert.Throws<NetProtocolException>(() => again(cut));
        }
        Assert.Throws<NetProtocolException>(() => again([.. bytes, 0]));
    }

    /// <summary>Reads a properties message as the client does: into a reused buffer, keys from a table.</summary>
    private static PropertyEntry[] ReadReused(byte[] bytes, PropertyEntry[] buffer, PropertyKeyTable keys, out int target, out int sender)
    {
        var r = new NetReader(bytes);
        Assert.Equal(NetOp.Properties, (NetOp)r.U8());
        int n = PropertiesMessage.Decode(ref r, buffer, keys, out target, out sender);
        // A range on an array makes a copy, so an earlier result survives when the next read
        // overwrites the buffer.
        return buffer[..n];
    }

    [Fact]
    public void Properties_read_into_a_reused_buffer_match_the_codec_and_make_each_key_once()
    {
        var bytes = new NetWriter().Encode(new PropertiesMessage(4, 9, Props)).ToArray();
        var buffer = new PropertyEntry[NetLimits.MaxPropertiesPerMessage];
        var keys = new PropertyKeyTable();
        var first = ReadReused(bytes, buffer, keys, out int target, out int sender);
        Assert.Equal((4, 9), (target, sender));
        Assert.Equal(Props, first);
        var again = ReadReused(bytes, buffer, keys, out _, out _);
        Assert.Equal(Props, again);
        // Assert.Same compares references: the second read must hand back the very strings made by
        // the first. The count then shows that three keys left three entries in the table.
        for (int i = 0; i < Props.Length; i++) Assert.Same(first[i].Key, again[i].Key);
        Assert.Equal(Props.Length, keys.Count);

        // Starts at 1 so that the kind byte is always present and the exception has to come from
        // Decode.
        for (int cut = 1; cut < bytes.Length; cut++)
            Assert.Throws<NetProtocolException>(() => ReadReused(bytes[..cut], buffer, keys, out _, out _));
        Assert.Throws<NetProtocolException>(() => ReadReused([.. bytes, 0], buffer, keys, out _, out _));
    }

    [Fact]
    public void The_key_table_stops_growing_at_its_bound_and_still_reads_new_keys()
    {
        var keys = new PropertyKeyTable(capacity: 2);
        var buffer = new PropertyEntry[NetLimits.MaxPropertiesPerMessage];
        // Five different keys, k0 to k4, go through a table with room for two. Each must still
        // decode correctly while the count stays at 2.
        for (int i = 0; i < 5; i++)
        {
            var bytes = new NetWriter().Encode(new PropertiesMessage(1, 2, [new("k" + i, i)])).ToArray();
            Assert.Equal([new PropertyEntry("k" + i, i)], ReadReused(bytes, buffer, keys, out _, out _));
        }
        Assert.Equal(2, keys.Count);
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
        Assert.Throws<NetProtocolException>(() => keys.Get([0xC3, 0x28])); // not UTF-8
    }

    [Fact]
    public void Every_kind_of_message_is_in_the_table()
    {
        // These entries are left out because their first byte is not read as a NetOp. For the rest
        // it is the kind, so a NetOp value added without a sample in the table fails here.
        string[] notSession = ["hello", "refusal", "redirect", "redirect to another server"];
        var covered = Messages.Where(m => !notSession.Contains(m.Key)).Select(m => m.Value.Bytes[0]).ToHashSet();
        Assert.All(Enum.GetValues<NetOp>(), op => Assert.Contains((byte)op, covered));
    }

    [Fact]
    public void A_hello_of_another_revision_is_read_as_such_whatever_follows()
    {
        // The first two bytes, 9 and 0, give revision 9 with the low byte first. The 0xFF bytes
        // after them must not raise an error, since another revision may lay out the rest
        // differently.
        var m = HelloMessage.Read([9, 0, 0xFF, 0xFF, 0xFF]);
        Assert.Equal(9, m.Protocol);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void The_writer_refuses_numbers_no_receiver_could_use(float bad)
    {
        var w = new NetWriter();
        // The same bad number is tried alone, as one component of a vector, and widened to double,
        // where NaN and infinity stay what they are. The writer reports a caller's mistake, hence
        // ArgumentException and not the protocol exception.
        Assert.Throws<ArgumentException>(() => w.Value(bad));
        Assert.Throws<ArgumentException>(() => w.Value(new Vector3(0, bad, 0)));
        Assert.Throws<ArgumentException>(() => w.Value((double)bad));
    }
}
