/*
 * Checks that a reader takes a byte-counted list of values whole, and refuses one that exceeds the
 * caller's limit or ends early.
 */
using Quarn.Net;

namespace Quarn.Net.Tests;

public class NetReaderTests
{
    /// <summary>
    /// The announced count and the number of values written are separate, so 3 and 2 give a list
    /// missing its last value. The count must fit in one byte.
    /// </summary>
    private static byte[] CountThenInts(int count, int written)
    {
        var w = new NetWriter();
        w.U8((byte)count);
        for (int i = 0; i < written; i++) w.Value(i * 10);
        return w.ToArray();
    }

    [Theory]
    [InlineData(0, 0, 16, true)]
    [InlineData(16, 16, 16, true)]
    [InlineData(17, 17, 16, false)]  // one above the limit
    [InlineData(255, 255, 255, true)]
    [InlineData(3, 2, 16, false)]    // the message ends before the last value
    public void A_counted_list_of_values_is_read_whole_within_its_limit(int count, int written, int max, bool valid)
    {
        var bytes = CountThenInts(count, written);
        if (!valid)
        {
            Assert.Throws<NetProtocolException>(() => new NetReader(bytes).Values(max));
            return;
        }
        var r = new NetReader(bytes);
        var values = r.Values(max);
        Assert.True(r.AtEnd);
        Assert.Equal(Enumerable.Range(0, count).Select(i => (object?)(i * 10)), values);
    }
}
