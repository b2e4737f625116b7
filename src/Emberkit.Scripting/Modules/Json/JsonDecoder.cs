/*
 * Parses NUL-terminated JSON bytes in one pass and builds the result on the Lua stack. Decode
 * calls Run, which alternates between reading a value token and storing the finished value in its
 * enclosing table; Next and its helpers produce the tokens and move ptr. The frames array records
 * the open containers while their tables wait on the Lua stack in the same order. A failing step
 * sets Error and returns false up to Decode, leaving partial values on the stack for the caller.
 * The input must stay alive and unchanged throughout.
 */
using System.Runtime.CompilerServices;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Json;

/// <summary>
/// Reads JSON text into Lua values pushed straight onto the stack. It accepts what the reference
/// library accepts (numbers as C's strtod reads them, inf/nan/hex when invalid numbers are
/// enabled, raw bytes inside strings) and reports errors with the same wording and character
/// positions. Nesting is handled with an explicit stack, so deep input cannot overflow the
/// machine stack. Plain JSON integers that fit 64 bits become Lua integers.
/// </summary>
internal unsafe struct JsonDecoder
{
    private enum Tok : byte
    {
        ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Whitespace, Error, Unknown,
    }

    /// <summary>
    /// Indexed by the numeric value of Tok, so both lists must keep the same order.
    /// </summary>
    private static readonly string[] TokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN",
        "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    // What each byte starts; "Unknown" needs a closer look (strings, numbers, literals).
    private static readonly Tok[] CharToken = BuildCharTokens();

    private static Tok[] BuildCharTokens()
    {
        var t = new Tok[256];
        // Bytes not listed below cannot start a token. NUL maps to End, which is how the
        // terminator stops the scan without a length check.
        Array.Fill(t, Tok.Error);
        t['{'] = Tok.ObjBegin;
        t['}'] = Tok.ObjEnd;
        t['['] = Tok.ArrBegin;
        t[']'] = Tok.ArrEnd;
        t[','] = Tok.Comma;
        t[':'] = Tok.Colon;
        t['\0'] = Tok.End;
        t[' '] = Tok.Whitespace;
        t['\t'] = Tok.Whitespace;
        t['\n'] = Tok.Whitespace;
        t['\r'] = Tok.Whitespace;
        // First characters of strings, numbers, true, false, null, inf and nan, including the
        // capital forms of the last two.
        foreach (char c in "fiInNt\"+-0123456789")
            t[c] = Tok.Unknown;
        return t;
    }

    /// <summary>
    /// One instance is reused for all tokens, so just the fields that belong to the current Type
    /// are meaningful; others may hold values from earlier tokens. Str points into the input or
    /// into scratch.
    /// </summary>
    private struct Token
    {
        public Tok Type;
        public int Index;
        public byte* Str;
        public int StrLen;
        public double Number;
        public long Integer;
        public bool IsInteger;
        public bool Boolean;
        public string? Error;
    }

    private readonly IntPtr L;
    private readonly JsonConfig* cfg;
    private readonly byte* data;
    private byte* ptr;
    /// <summary>
    /// Holds the text of a string with escapes. The next such string overwrites it, so a token must
    /// be pushed to Lua before Next is called again.
    /// </summary>
    private NativeBuffer scratch;
    private int depth;
    private StackRoom room;

    public string? Error;

    public JsonDecoder(IntPtr state, JsonConfig* config, byte* text, int length)
    {
        L = state;
        TextLength = length;
        cfg = config;
        data = text;
        ptr = text;
        scratch = default;
        depth = 0;
        Error = null;
    }

    /// <summary>Decodes the whole text; on success exactly one value has been pushed.</summary>
    public bool Decode()
    {
        int[] frames = new int[16];
        try
        {
            return Run(ref frames);
        }
        finally
        {
            // The scratch memory is native and must be freed by hand, on failure as well as on
            // success.
            scratch.Free();
        }
    }

    // frames[d] is 0 for an object being filled, else the next array index.
    private bool Run(ref int[] frames)
    {
        // Counts the containers that have a frame. Empty ones are finished at once and do not get
        // one, though they count towards depth while being read.
        int open = 0;
        Token tok = default;
        Next(ref tok);
        while (true)
        {
            // A value is expected in tok.
            switch (tok.Type)
            {
                case Tok.String:
                    lua_pushlstring(L, tok.Str, (nuint)tok.StrLen);
                    break;
                case Tok.Number:
                    if (tok.IsInteger)
                        lua_pushinteger(L, tok.Integer);
                    else
                        lua_pushnumber(L, tok.Number);
                    break;
                case Tok.Boolean:
                    lua_pushboolean(L, tok.Boolean ? 1 : 0);
                    break;
                case Tok.Null:
                    // Nil cannot be stored in a table, so JSON null becomes the same light
                    // userdata as the module's null field.
                    lua_pushlightuserdata(L, IntPtr.Zero);
                    break;
                case Tok.ObjBegin:
                    // An object needs three slots at once: table, key and value. An array needs
                    // two, as its index lives in frames.
                    if (!Descend(3))
                        return false;
                    lua_createtable(L, 0, 0);
                    Next(ref tok);
                    // An empty object is already a complete value, so control leaves the switch
                    // and stores it like a scalar.
                    if (tok.Type == Tok.ObjEnd)
                    {
                        depth--;
                        break;
                    }
                    Push(ref frames, open++, 0);
                    if (!ObjectKey(ref tok))
                        return false;
                    // ObjectKey has left the first value's token in tok, ready for the switch.
                    continue;
                case Tok.ArrBegin:
                    if (!Descend(2))
                        return false;
                    lua_createtable(L, 0, 0);
                    Next(ref tok);
                    if (tok.Type == Tok.ArrEnd)
                    {
                        depth--;
                        break;
                    }
                    // Lua arrays start at 1, which also keeps array frames distinct from the 0 of
                    // objects.
                    Push(ref frames, open++, 1);
                    continue;
                default:
                    return Expected("value", ref tok);
            }

            // A value is on top of the stack: store it in the enclosing container.
            while (true)
            {
                // No container is open, so this value is the whole document and nothing but
                // whitespace may follow it.
                if (open == 0)
                {
                    Next(ref tok);
                    return tok.Type == Tok.End || Expected("the end", ref tok);
                }
                int frame = frames[open - 1];
                if (frame > 0)
                {
                    // Stores the value and pops it, leaving the array on top.
                    lua_rawseti(L, -2, frame);
                    Next(ref tok);
                    if (tok.Type == Tok.ArrEnd)
                    {
                        open--;
                        depth--;
                        // The closed array is now itself a finished value on top, so the loop
                        // stores it in its parent. In [[1]] the first "]" drops open from 2 to 1,
                        // and the inner table becomes element 1 of the outer.
                        continue;
                    }
                    if (tok.Type != Tok.Comma)
                        return Expected("comma or array end", ref tok);
                    frames[open - 1] = frame + 1;
                    Next(ref tok);
                    // Back to the switch for the next element. A trailing comma, as in [1,], fails
                    // there because "]" is no value.
                    break;
                }
                // The stack holds table, key, value; both upper slots are popped. A repeated key
                // overwrites the earlier value.
                lua_rawset(L, -3);
                Next(ref tok);
                if (tok.Type == Tok.ObjEnd)
                {
                    open--;
                    depth--;
                    continue;
                }
                if (tok.Type != Tok.Comma)
                    return Expected("comma or object end", ref tok);
                Next(ref tok);
                if (!ObjectKey(ref tok))
                    return false;
                break;
            }
        }
    }

    private static void Push(ref int[] frames, int at, int value)
    {
        // Frames are added one at a time, so at is at most the length and a single doubling is
        // enough.
        if (at == frames.Length)
            Array.Resize(ref frames, frames.Length * 2);
        frames[at] = value;
    }

    /// <summary>Pushes the key in tok, reads the colon and leaves the value's token in tok.</summary>
    private bool ObjectKey(ref Token tok)
    {
        if (tok.Type != Tok.String)
            return Expected("object key string", ref tok);
        // Copied into Lua before the next token is read. If the colon is missing, the key stays on
        // the stack.
        lua_pushlstring(L, tok.Str, (nuint)tok.StrLen);
        Next(ref tok);
        if (tok.Type != Tok.Colon)
            return Expected("colon", ref tok);
        Next(ref tok);
        return true;
    }

    /// <summary>
    /// Counts the new container and makes sure the Lua stack has the slots it needs. Too great a
    /// depth and a failure to get slots give the same message.
    /// </summary>
    private bool Descend(int slots)
    {
        depth++;
        if (depth <= cfg->DecodeMaxDepth && room.Ensure(L, slots))
            return true;
        // Next has already stepped past the bracket, so the offset equals its position counted
        // from 1.
        Error = $"Found too many nested data structures ({depth}) at character {ptr - data}";
        return false;
    }

    private bool Expected(string what, ref Token tok)
    {
        // An error token brings its own message; others are shown by name. For [1 2] the result is
        // "Expected comma or array end but found T_NUMBER at character 4".
        string found = tok.Type == Tok.Error ? tok.Error! : TokenNames[(int)tok.Type];
        Error = $"Expected {what} but found {found} at character {tok.Index + 1}";
        return false;
    }

    /// <summary>
    /// Moves the token's index to the current position, so an error inside a string points at the
    /// faulty character and not at the opening quote.
    /// </summary>
    private void SetError(ref Token tok, string message)
    {
        tok.Type = Tok.Error;
        tok.Index = (int)(ptr - data);
        tok.Error = message;
    }

    /// <summary>
    /// Skips whitespace and reads one token. Single-character tokens are consumed here; End and
    /// Error leave ptr in place, so the scan does not step over the terminator.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Next(ref Token tok)
    {
        Tok type;
        while ((type = CharToken[*ptr]) == Tok.Whitespace)
            ptr++;
        tok.Type = type;
        tok.Index = (int)(ptr - data);
        switch (type)
        {
            case Tok.Error:
                SetError(ref tok, "invalid token");
                return;
            case Tok.End:
                return;
            case Tok.Unknown:
                NextComplex(ref tok);
                return;
            default:
                ptr++;
                return;
        }
    }

    private void NextComplex(ref Token tok)
    {
        byte ch = *ptr;
        if (ch == '"')
        {
            NextString(ref tok);
            return;
        }
        if (ch == '-' || (ch >= '0' && ch <= '9'))
        {
            // With the option off, forms JSON forbids are rejected before the number reader, which
            // may accept more than JSON does.
            if (cfg->DecodeInvalidNumbers == 0 && IsInvalidNumber())
            {
                SetError(ref tok, "invalid number");
                return;
            }
            NextNumber(ref tok);
            return;
        }
        if (Starts("true"u8))
        {
            tok.Type = Tok.Boolean;
            tok.Boolean = true;
            ptr += 4;
            return;
        }
        if (Starts("false"u8))
        {
            tok.Type = Tok.Boolean;
            tok.Boolean = false;
            ptr += 5;
            return;
        }
        if (Starts("null"u8))
        {
            tok.Type = Tok.Null;
            ptr += 4;
            return;
        }
        // Reached after the literals were ruled out; with the option off such text ends as an
        // invalid token.
        if (cfg->DecodeInvalidNumbers != 0 && IsInvalidNumber())
        {
            // Only numbers JSON forbids (inf, nan, hex, '+') get here.
            NextNumber(ref tok);
            return;
        }
        SetError(ref tok, "invalid token");
    }

    private bool Starts(ReadOnlySpan<byte> word)
    {
        // Stops at the first mismatch, so it cannot run past the terminating NUL.
        for (int i = 0; i < word.Length; i++)
        {
            if (ptr[i] != word[i])
                return false;
        }
        return true;
    }

    /// <summary>True for number forms JSON forbids: leading '+', hex, leading zeros, inf, nan.</summary>
    private bool IsInvalidNumber()
    {
        byte* p = ptr;
        if (*p == '+')
            return true;
        if (*p == '-')
            p++;
        // A zero followed by x or another digit is refused, as in 0x1F or 012, while 0 and 0.5
        // pass. OR with 0x20 covers the capital X.
        if (*p == '0')
        {
            byte c2 = p[1];
            return (c2 | 0x20) == 'x' || (c2 >= '0' && c2 <= '9');
        }
        if (*p <= '9')
            return false;
        // A prefix is enough, so "Infinity" matches too, and a minus sign was skipped above.
        return StartsIgnoreCase(p, "inf") || StartsIgnoreCase(p, "nan");
    }

    /// <summary>
    /// OR with 0x20 turns ASCII capitals into small letters, so word must be given in lower case.
    /// </summary>
    private static bool StartsIgnoreCase(byte* p, string word)
    {
        for (int i = 0; i < word.Length; i++)
        {
            if ((p[i] | 0x20) != word[i])
                return false;
        }
        return true;
    }

    private void NextNumber(ref Token tok)
    {
        int used = NumberText.Strtod(ptr, out tok.Number, out tok.IsInteger, out tok.Integer);
        // No byte was usable as a number. Otherwise the count tells how far to advance, and
        // IsInteger tells Run which of the two values to push.
        if (used == 0)
        {
            SetError(ref tok, "invalid number");
            return;
        }
        tok.Type = Tok.Number;
        ptr += used;
    }

    private void NextString(ref Token tok)
    {
        ptr++;
        byte* start = ptr;
        // Fast path: no escapes, the string is used in place.
        long remaining = (long)(data + TextLength - ptr);
        var span = new ReadOnlySpan<byte>(ptr, (int)Math.Min(remaining, int.MaxValue));
        int k = span.IndexOfAny((byte)'"', (byte)'\\', (byte)0);
        // No quote, escape or NUL was found, so ptr ends on the terminator and the slow path
        // reports the unfinished string.
        if (k < 0)
            k = span.Length;
        ptr += k;
        if (*ptr == '"')
        {
            tok.Type = Tok.String;
            tok.Str = start;
            tok.StrLen = k;
            ptr++;
            return;
        }

        // Slow path: the plain part already scanned is copied first, and the loop goes on from the
        // byte that stopped the search.
        scratch.Length = 0;
        scratch.Append(new ReadOnlySpan<byte>(start, k));
        byte ch;
        while ((ch = *ptr) != '"')
        {
            if (ch == 0)
            {
                SetError(ref tok, "unexpected end of string");
                return;
            }
            if (ch == '\\')
            {
                byte esc = ptr[1];
                switch (esc)
                {
                    case (byte)'"': case (byte)'\\': case (byte)'/': ch = esc; break;
                    case (byte)'b': ch = (byte)'\b'; break;
                    case (byte)'f': ch = (byte)'\f'; break;
                    case (byte)'n': ch = (byte)'\n'; break;
                    case (byte)'r': ch = (byte)'\r'; break;
                    case (byte)'t': ch = (byte)'\t'; break;
                    case (byte)'u':
                        // That method has already appended the character and moved ptr past the
                        // escape, so the shared steps below must be skipped.
                        if (AppendUnicodeEscape())
                            continue;
                        SetError(ref tok, "invalid unicode escape code");
                        return;
                    default:
                        SetError(ref tok, "invalid escape code");
                        return;
                }
                // Steps over the backslash; the increment after the append steps over the escape
                // letter.
                ptr++;
            }
            scratch.Append(ch);
            ptr++;
        }
        ptr++;
        tok.Type = Tok.String;
        // Taken after the last append, because a growing buffer could move.
        tok.Str = scratch.Data;
        tok.StrLen = scratch.Length;
    }

    /// <summary>Length of the input (the text is also NUL-terminated, as Lua strings are).</summary>
    private readonly int TextLength;

    /// <summary>
    /// Reads four hex digits, so 00e9 gives 233. Any other byte gives -1 at once, which also stops
    /// the read at the terminator.
    /// </summary>
    private static int Hex4(byte* p)
    {
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            byte c = p[i];
            int d = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (d < 0)
                return -1;
            v = v << 4 | d;
        }
        return v;
    }

    private bool AppendUnicodeEscape()
    {
        // ptr is still on the backslash, so the digits start two bytes further on.
        int cp = Hex4(ptr + 2);
        if (cp < 0)
            return false;
        int escapeLen = 6;
        // Code units D800 to DFFF are surrogates. A low one in first place is refused, and a high
        // one must be followed directly by an escaped low one.
        if ((cp & 0xF800) == 0xD800)
        {
            if ((cp & 0x400) != 0)
                return false;
            if (ptr[6] != '\\' || ptr[7] != 'u')
                return false;
            int low = Hex4(ptr + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00)
                return false;
            // Joins ten bits from each half: D83D and DE00 give 0xF600, plus 0x10000 makes
            // 0x1F600. The pair takes up 12 input bytes.
            cp = (((cp & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            escapeLen = 12;
        }
        // Four bytes is the longest UTF-8 form. Room must be reserved before the write pointer is
        // taken, since the bytes are written directly.
        scratch.Reserve(4);
        byte* d = scratch.Data + scratch.Length;
        int n;
        if (cp < 0x80)
        {
            d[0] = (byte)cp;
            n = 1;
        }
        else if (cp < 0x800)
        {
            // For example, 0xE9 becomes C3 A9.
            d[0] = (byte)(0xC0 | cp >> 6);
            d[1] = (byte)(0x80 | cp & 0x3F);
            n = 2;
        }
        else if (cp < 0x10000)
        {
            // For example, 0x20AC becomes E2 82 AC.
            d[0] = (byte)(0xE0 | cp >> 12);
            d[1] = (byte)(0x80 | cp >> 6 & 0x3F);
            d[2] = (byte)(0x80 | cp & 0x3F);
            n = 3;
        }
        else
        {
            // For example, 0x1F600 becomes F0 9F 98 80.
            d[0] = (byte)(0xF0 | cp >> 18);
            d[1] = (byte)(0x80 | cp >> 12 & 0x3F);
            d[2] = (byte)(0x80 | cp >> 6 & 0x3F);
            d[3] = (byte)(0x80 | cp & 0x3F);
            n = 4;
        }
        scratch.Length += n;
        ptr += escapeLen;
        return true;
    }
}
