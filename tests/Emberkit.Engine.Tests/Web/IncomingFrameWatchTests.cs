using System.Text;
using Emberkit.Engine.Sockets;

namespace Emberkit.Engine.Tests.Web;

/// <summary>The watch sees the server's bytes in whatever pieces the socket reads them: its verdict must not
/// depend on where those pieces end.</summary>
public sealed class IncomingFrameWatchTests
{
    private static readonly byte[] Head = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\n\r\n"u8.ToArray();

    [Fact]
    public void A_well_behaved_stream_passes_whatever_the_read_sizes()
    {
        // Two-, three- and four-byte characters in a text message of two fragments (a 16-bit length, a ping
        // between them), a binary message that is not UTF-8, then a close with a reason.
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("aé€😀", 30)));
        byte[] stream =
        [
            .. Head,
            .. Frame(1, false, text[..101]),
            .. Frame(9, true, "ping"u8.ToArray()),
            .. Frame(0, true, text[101..]),
            .. Frame(2, true, [0xFF, 0xC3, 0x28]),
            .. Frame(8, true, RawPeer.ClosePayload(1000, Encoding.UTF8.GetBytes("fin é"))),
        ];
        for (int piece = 1; piece <= 17; piece++)
            Assert.Null(Watch(stream, piece).Violation);
    }

    [Theory]
    [InlineData(new byte[] { 0xF0, 0x9F, 0x98 })] // a character cut short before plain text
    [InlineData(new byte[] { 0xE0, 0x80, 0x80 })] // an overlong form
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })] // a surrogate
    public void A_broken_character_is_found_wherever_the_reads_split_it(byte[] broken)
    {
        byte[] payload = [.. "abc"u8, .. broken, .. "xyz"u8];
        byte[] stream = [.. Head, .. Frame(1, true, payload)];
        for (int piece = 1; piece <= 9; piece++)
            Assert.Equal(new ProtocolViolation(1007, "invalid UTF-8 in a text message"), Watch(stream, piece).Violation);
    }

    private static IncomingFrameWatch Watch(byte[] stream, int piece)
    {
        var watch = new IncomingFrameWatch();
        for (int i = 0; i < stream.Length; i += piece) watch.Observe(stream.AsSpan(i, Math.Min(piece, stream.Length - i)));
        return watch;
    }

    private static byte[] Frame(byte opcode, bool fin, byte[] payload)
    {
        byte first = (byte)((fin ? 0x80 : 0) | opcode);
        return payload.Length < 126
            ? [first, (byte)payload.Length, .. payload]
            : [first, 126, (byte)(payload.Length >> 8), (byte)payload.Length, .. payload];
    }
}
