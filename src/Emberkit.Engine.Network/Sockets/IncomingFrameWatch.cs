using System.Text.Unicode;

namespace Emberkit.Engine.Sockets;

/// <summary>What a server did wrong, and the status the connection was closed with because of it.</summary>
internal sealed record ProtocolViolation(ushort Status, string What);

/// <summary>
/// Follows the frames a server sends, as their bytes are read off the connection, and keeps the first rule they
/// break. The socket library checks the same rules and closes with 1002 or 1007 when one is broken, but only
/// reports that it gave up; this watch knows what was actually wrong. It skips payloads as they pass and keeps
/// only a close frame's (125 bytes at most) and the up to three bytes of a character split between reads.
/// </summary>
internal sealed class IncomingFrameWatch
{
    private const byte Continuation = 0, Text = 1, Binary = 2, Close = 8, Ping = 9, Pong = 10;

    private enum Stage { ResponseHead, FrameHead, Payload, Done }

    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    private readonly byte[] _head = new byte[14];
    private readonly byte[] _control = new byte[125];
    private readonly byte[] _pending = new byte[4];
    private Stage _stage = Stage.ResponseHead;
    private int _headEndSeen;
    private int _headHave;
    private long _payloadLeft;
    private byte _opcode;
    private bool _final;
    private byte _message; // opcode of the data message under way, 0 between messages
    private int _controlHave;
    private int _pendingHave;
    private volatile ProtocolViolation? _violation;

    /// <summary>The first broken rule, or null while the server keeps to the protocol.</summary>
    public ProtocolViolation? Violation => _violation;

    public void Observe(ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty && _stage != Stage.Done)
        {
            data = _stage switch
            {
                Stage.ResponseHead => SkipResponseHead(data),
                Stage.FrameHead => ReadFrameHead(data),
                _ => ReadPayload(data),
            };
        }
    }

    // The upgrade answer comes first on the same stream; frames start after its blank line.
    private ReadOnlySpan<byte> SkipResponseHead(ReadOnlySpan<byte> data)
    {
        for (int i = 0; i < data.Length; i++)
        {
            if (data[i] == HeadEnd[_headEndSeen]) _headEndSeen++;
            else _headEndSeen = data[i] == '\r' ? 1 : 0;
            if (_headEndSeen == HeadEnd.Length)
            {
                _stage = Stage.FrameHead;
                return data[(i + 1)..];
            }
        }
        return [];
    }

    private ReadOnlySpan<byte> ReadFrameHead(ReadOnlySpan<byte> data)
    {
        int i = 0;
        while (i < data.Length)
        {
            _head[_headHave++] = data[i++];
            if (_headHave >= 2 && _headHave == HeadLength())
            {
                StartFrame();
                break;
            }
        }
        return data[i..];
    }

    private int HeadLength()
    {
        int length7 = _head[1] & 0x7F;
        return 2 + (length7 == 126 ? 2 : length7 == 127 ? 8 : 0) + ((_head[1] & 0x80) != 0 ? 4 : 0);
    }

    private void StartFrame()
    {
        _headHave = 0;
        _final = (_head[0] & 0x80) != 0;
        _opcode = (byte)(_head[0] & 0x0F);
        int length7 = _head[1] & 0x7F;
        ulong length = (ulong)length7;
        if (length7 >= 126)
        {
            length = 0;
            for (int i = 0; i < (length7 == 126 ? 2 : 8); i++) length = (length << 8) | _head[2 + i];
        }

        if ((_head[0] & 0x70) != 0) { Break(CloseStatusCodes.ProtocolError, "a frame with reserved bits set"); return; }
        if ((_head[1] & 0x80) != 0) { Break(CloseStatusCodes.ProtocolError, "a masked frame (only clients mask)"); return; }
        if (length > long.MaxValue) { Break(CloseStatusCodes.ProtocolError, "a frame length beyond 2^63 bytes"); return; }
        switch (_opcode)
        {
            case Continuation when _message == 0:
                Break(CloseStatusCodes.ProtocolError, "a continuation frame outside a message");
                return;
            case Text or Binary when _message != 0:
                Break(CloseStatusCodes.ProtocolError, "a new message before the fragmented one ended");
                return;
            case Text or Binary:
                _message = _opcode;
                break;
            case Close or Ping or Pong when !_final:
                Break(CloseStatusCodes.ProtocolError, "a fragmented control frame");
                return;
            case Close or Ping or Pong when length > 125:
                Break(CloseStatusCodes.ProtocolError, $"a control frame of {length} bytes (at most 125)");
                return;
            case Continuation or Close or Ping or Pong:
                break;
            default:
                Break(CloseStatusCodes.ProtocolError, $"a frame with the unknown opcode {_opcode}");
                return;
        }
        _payloadLeft = (long)length;
        _controlHave = 0;
        _stage = Stage.Payload;
        if (_payloadLeft == 0) EndFrame();
    }

    private ReadOnlySpan<byte> ReadPayload(ReadOnlySpan<byte> data)
    {
        int n = (int)Math.Min(_payloadLeft, data.Length);
        var part = data[..n];
        if (_opcode >= Close)
        {
            part.CopyTo(_control.AsSpan(_controlHave));
            _controlHave += n;
        }
        else if (_message == Text) CheckText(part);
        _payloadLeft -= n;
        if (_payloadLeft == 0 && _stage == Stage.Payload) EndFrame();
        return data[n..];
    }

    private void EndFrame()
    {
        _stage = Stage.FrameHead;
        if (_opcode == Close)
        {
            CheckClose(_control.AsSpan(0, _controlHave));
            _stage = Stage.Done; // nothing after a close frame matters
            return;
        }
        if (_opcode >= Close || !_final) return;
        if (_message == Text && _pendingHave > 0) BreakText();
        _message = 0;
    }

    private void CheckClose(ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 1)
            Break(CloseStatusCodes.ProtocolError, "a close frame of one byte (a status code takes two)");
        else if (payload.Length >= 2 && (ushort)(payload[0] << 8 | payload[1]) is var code && !CloseStatusCodes.IsValid(code))
            Break(CloseStatusCodes.ProtocolError, $"a close frame with the invalid status code {code}");
        else if (payload.Length > 2 && !Utf8.IsValid(payload[2..]))
            Break(CloseStatusCodes.ProtocolError, "a close frame whose reason is not valid UTF-8");
    }

    /// <summary>Checks text as it passes; a character split between reads waits in <see cref="_pending"/>.</summary>
    private void CheckText(ReadOnlySpan<byte> data)
    {
        if (_pendingHave > 0)
        {
            int need = SequenceLength(_pending[0]);
            while (_pendingHave < need && !data.IsEmpty)
            {
                _pending[_pendingHave++] = data[0];
                data = data[1..];
            }
            if (_pendingHave < need) return;
            _pendingHave = 0;
            if (!Utf8.IsValid(_pending.AsSpan(0, need))) { BreakText(); return; }
        }
        int tail = IncompleteTail(data);
        if (!Utf8.IsValid(data[..^tail])) { BreakText(); return; }
        data[^tail..].CopyTo(_pending);
        _pendingHave = tail;
    }

    /// <summary>How many bytes at the end start a character that is not complete yet.</summary>
    private static int IncompleteTail(ReadOnlySpan<byte> data)
    {
        for (int back = 1; back <= Math.Min(3, data.Length); back++)
        {
            byte b = data[^back];
            if ((b & 0xC0) == 0x80) continue;
            return SequenceLength(b) > back ? back : 0;
        }
        return 0;
    }

    // Bytes that cannot start a character count as complete, so the validation that follows rejects them.
    private static int SequenceLength(byte lead) => lead switch
    {
        >= 0xC2 and <= 0xDF => 2,
        >= 0xE0 and <= 0xEF => 3,
        >= 0xF0 and <= 0xF4 => 4,
        _ => 1,
    };

    private void BreakText() => Break(CloseStatusCodes.InvalidPayload, "invalid UTF-8 in a text message");

    private void Break(ushort status, string what)
    {
        _violation ??= new ProtocolViolation(status, what);
        _stage = Stage.Done;
    }
}
