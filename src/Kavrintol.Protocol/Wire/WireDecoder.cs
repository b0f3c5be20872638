/*
 * Turns the bytes of one payload into a typed message by recursive descent over a MessagePack
 * reader. Decode creates the reader and a Context that holds the limits; Context.Message reads the
 * kind, checks the field count, then reads the fields strictly in wire order. The reader is passed
 * by ref from helper to helper, so each one starts where the last one stopped. Helpers report a
 * fault by throwing, and Decode turns the exception into a failed result. The static caches of
 * strings and boxes are shared by all threads and hold only immutable values.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using MessagePack;

namespace Kavrintol.Protocol;

/// <summary>
/// Reads the payload of one frame back into a message (the form <see cref="WireEncoder"/> writes). Every count
/// and length is checked against the limits before anything of that size is made; any fault ends the decoding
/// with a <see cref="WireDecodeResult"/> that says why.
/// </summary>
internal static class WireDecoder
{
    /// <summary>
    /// The message is built in full before the end of the payload is tested, so a good message
    /// followed by one more byte still fails, with TrailingBytes.
    /// </summary>
    public static WireDecodeResult Decode(in ReadOnlySequence<byte> payload, WireLimits limits)
    {
        try
        {
            var r = new MessagePackReader(payload);
            var d = new Context(limits);
            var message = d.Message(ref r);
            return r.End
                ? WireDecodeResult.Ok(message)
                : WireDecodeResult.Fail(WireError.TrailingBytes, $"{r.Sequence.Length - r.Consumed} bytes after the message");
        }
        catch (DecodeFault f)
        {
            return WireDecodeResult.Fail(f.Error, f.Message);
        }
        catch (EndOfStreamException)
        {
            // The reader throws this when a value needs more bytes than the payload has left, also
            // when a type is peeked at the very end.
            return WireDecodeResult.Fail(WireError.Truncated, "the payload ends inside a value");
        }
        catch (OverflowException)
        {
            // Comes from the reader's narrowing reads: 3000000000 in an int field is a well-formed
            // integer, so it passes Expect and fails only in ReadInt32.
            return WireDecodeResult.Fail(WireError.BadValue, "an integer out of its field's range");
        }
        catch (MessagePackSerializationException e)
        {
            return WireDecodeResult.Fail(WireError.BadType, e.Message);
        }
    }

    /// <summary>
    /// Carries the error code and reason up through the nested reads. It is private and caught in
    /// Decode, so callers see only the result.
    /// </summary>
    private sealed class DecodeFault(WireError error, string message) : Exception(message)
    {
        public WireError Error { get; } = error;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that call sites write "throw Fault(...)"
    /// and the compiler knows the path ends there, as a switch expression arm requires.
    /// </summary>
    private static DecodeFault Fault(WireError error, string message) => new(error, message);

    /// <summary>Strings of one or two ASCII bytes (the keys and codes of the game messages), made once.</summary>
    private static readonly string?[] ShortStrings = new string?[128 * 129];

    /// <summary>
    /// Boxed once because parameter values are stored as object; a new box for every flag would be
    /// an allocation each time.
    /// </summary>
    private static readonly object True = true, False = false;

    /// <summary>The boxes of the small ints (seats, counters, codes), made once: a value's box is never changed.</summary>
    private static readonly object[] SmallInts = Enumerable.Range(-16, 1040).Select(i => (object)i).ToArray();

    /// <summary>
    /// The table covers -16 to 1023. The cast to uint tests both ends at once: -17 gives -1, which
    /// becomes 4294967295 and misses the table. Values outside it get a new box.
    /// </summary>
    private static object Boxed(int value) => (uint)(value + 16) < (uint)SmallInts.Length ? SmallInts[value + 16] : value;

    private readonly struct Context(WireLimits limits)
    {
        public Message Message(ref MessagePackReader r)
        {
            // The count includes the kind itself, so a LoginRequest with its 4 fields arrives as
            // an array of 5.
            int count = ArrayHeader(ref r, "message");
            if (count < 1)
                throw Fault(WireError.BadValue, "a message without a kind");
            Expect(ref r, MessagePackType.Integer, "message kind");
            long tag = r.ReadInt64();
            // A tag outside the byte range becomes 0 instead of being cut down: 257 cut to a byte
            // would pass as kind 1. This relies on FieldCount listing no kind of value 0.
            var kind = (MessageKind)(tag is >= 0 and <= byte.MaxValue ? (byte)tag : 0);
            int fields = FieldCount(kind);
            if (fields < 0)
                throw Fault(WireError.UnknownKind, $"unknown message kind {tag}");
            if (count != fields + 1)
                throw Fault(WireError.BadValue, $"{kind} with {count - 1} fields instead of {fields}");
            // C# evaluates constructor arguments from left to right, so their order here is the
            // order on the wire and must match the encoder's. Swapping two arguments changes the
            // format. Parameter objects directly in a message start at depth 1.
            return kind switch
            {
                MessageKind.LoginRequest => new LoginRequest(Str(ref r, "user name"), Str(ref r, "password"), Str(ref r, "zone"), Obj(ref r, 1)),
                MessageKind.ExtensionRequest => new ExtensionRequest(Str(ref r, "command"), Obj(ref r, 1), OptInt(ref r, "room id")),
                MessageKind.QuickJoinGameRequest => new QuickJoinGameRequest(Expression(ref r), StrArray(ref r, "groups"), OptInt(ref r, "room to leave")),
                MessageKind.FindRoomsRequest => new FindRoomsRequest(Expression(ref r), Str(ref r, "group"), Int(ref r, "limit")),
                MessageKind.JoinRoomRequest => new JoinRoomRequest(Int(ref r, "room id"), OptStr(ref r, "password"), OptInt(ref r, "room to leave")),
                MessageKind.CreateRoomRequest => new CreateRoomRequest(Settings(ref r)),
                MessageKind.LeaveRoomRequest => new LeaveRoomRequest(Int(ref r, "room id")),
                MessageKind.LoginOk => new LoginOk(Str(ref r, "user name"), Obj(ref r, 1)),
                MessageKind.LoginError => new LoginError(Int(ref r, "error code"), Str(ref r, "reason")),
                MessageKind.ExtensionResponse => new ExtensionResponse(Str(ref r, "command"), Obj(ref r, 1), OptInt(ref r, "room id")),
                MessageKind.RoomJoined => new RoomJoined(Room(ref r)),
                MessageKind.RoomJoinError => new RoomJoinError(Int(ref r, "error code"), Str(ref r, "reason")),
                MessageKind.RoomAdded => new RoomAdded(Room(ref r)),
                MessageKind.RoomCreationError => new RoomCreationError(Int(ref r, "error code"), Str(ref r, "reason")),
                MessageKind.RoomFindResult => new RoomFindResult(Rooms(ref r)),
                MessageKind.ModeratorMessage => new ModeratorMessage(Str(ref r, "text"), Str(ref r, "sender")),
                MessageKind.Disconnected => new Disconnected(Str(ref r, "reason")),
                _ => throw Fault(WireError.UnknownKind, $"unknown message kind {tag}"),
            };
        }

        /// <summary>
        /// Gives the number of fields after the kind, or -1 for an unknown kind. A new kind needs
        /// an entry here and an arm in Message that reads exactly that many fields.
        /// </summary>
        private static int FieldCount(MessageKind kind) => kind switch
        {
            MessageKind.LoginRequest => 4,
            MessageKind.ExtensionRequest or MessageKind.ExtensionResponse => 3,
            MessageKind.QuickJoinGameRequest or MessageKind.FindRoomsRequest or MessageKind.JoinRoomRequest => 3,
            MessageKind.LoginOk or MessageKind.LoginError or MessageKind.RoomJoinError or MessageKind.RoomCreationError => 2,
            MessageKind.ModeratorMessage => 2,
            MessageKind.CreateRoomRequest or MessageKind.LeaveRoomRequest or MessageKind.RoomJoined or MessageKind.RoomAdded => 1,
            MessageKind.RoomFindResult or MessageKind.Disconnected => 1,
            _ => -1,
        };

        /// <summary>
        /// Only peeks, so the value is still there for the read that follows. Nil has a type of its
        /// own, so a null in a required field is refused here as BadType.
        /// </summary>
        private static void Expect(ref MessagePackReader r, MessagePackType type, string what)
        {
            var next = r.NextMessagePackType;
            if (next != type)
                throw Fault(WireError.BadType, $"{what}: {Describe(next)} where {Describe(type)} belongs");
        }

        private static string Describe(MessagePackType t) => t == MessagePackType.Nil ? "null" : t.ToString().ToLowerInvariant();

        /// <summary>
        /// Fixed-shape arrays pass through here too, so MaxEntries also bounds them: below 11, no
        /// room settings could be decoded. Callers may size an array by the result.
        /// </summary>
        private int ArrayHeader(ref MessagePackReader r, string what)
        {
            Expect(ref r, MessagePackType.Array, what);
            int n = r.ReadArrayHeader();
            if (n < 0 || n > limits.MaxEntries)
                throw Fault(WireError.TooManyEntries, $"{what}: {n} entries, more than {limits.MaxEntries}");
            return n;
        }

        private static int Int(ref MessagePackReader r, string what)
        {
            Expect(ref r, MessagePackType.Integer, what);
            return r.ReadInt32();
        }

        /// <summary>
        /// TryReadNil consumes a nil when there is one and otherwise leaves the reader in place for
        /// the normal read.
        /// </summary>
        private static int? OptInt(ref MessagePackReader r, string what) => r.TryReadNil() ? null : Int(ref r, what);

        private static bool Bool(ref MessagePackReader r, string what)
        {
            Expect(ref r, MessagePackType.Boolean, what);
            return r.ReadBoolean();
        }

        private string? OptStr(ref MessagePackReader r, string what) => r.TryReadNil() ? null : Str(ref r, what);

        private string Str(ref MessagePackReader r, string what)
        {
            Expect(ref r, MessagePackType.String, what);
            // A 32-bit length may be one the reader's own checks get wrong (it reads it as a signed int); a
            // shorter one the reader checks against the bytes left before it is used.
            if (r.NextCode == MessagePackCode.Str32)
                CheckStringHeader(ref r, what);
            // Succeeds when the string's bytes lie in one segment; the span then points into the
            // payload itself, and Text makes the string from it.
            if (r.TryReadStringSpan(out var span))
            {
                if (span.Length > limits.MaxStringBytes)
                    throw Fault(WireError.StringTooLong, $"{what}: {span.Length} bytes, more than {limits.MaxStringBytes}");
                return Text(span, what);
            }
            // The string is there but split over segments.
            var bytes = r.ReadStringSequence()!.Value;
            // Must stay ahead of the stackalloc below: this limit is what bounds the stack space
            // used, so raising MaxStringBytes raises that too.
            if (bytes.Length > limits.MaxStringBytes)
                throw Fault(WireError.StringTooLong, $"{what}: {bytes.Length} bytes, more than {limits.MaxStringBytes}");
            Span<byte> copy = stackalloc byte[(int)bytes.Length];
            bytes.CopyTo(copy);
            return Text(copy, what);
        }

        /// <summary>Reads the announced length of the string ahead (without moving on) and checks it against the
        /// limit and against the bytes left, so that the reader's own string calls see only sane lengths.</summary>
        private void CheckStringHeader(ref MessagePackReader r, string what)
        {
            // Slicing the sequence from the current position leaves the reader where it is, so the
            // string can still be read normally afterwards.
            var rest = r.Sequence.Slice(r.Position);
            // Five bytes hold the longest string header: the code and a 32-bit length. Fewer may
            // be left, hence the count taken next.
            Span<byte> head = stackalloc byte[5];
            int have = (int)Math.Min(head.Length, rest.Length);
            rest.Slice(0, have).CopyTo(head);
            byte code = head[0];
            int headerBytes = code switch { MessagePackCode.Str8 => 2, MessagePackCode.Str16 => 3, MessagePackCode.Str32 => 5, _ => 1 };
            if (have < headerBytes)
                throw Fault(WireError.Truncated, $"{what}: the payload ends inside a string header");
            // Held as a long so that a 32-bit length stays positive: FF FF FF FF is 4294967295,
            // not -1, and fails the limit. A short string keeps its length in the low five bits of
            // the code, so A3 means 3 bytes.
            long length = code switch
            {
                MessagePackCode.Str8 => head[1],
                MessagePackCode.Str16 => BinaryPrimitives.ReadUInt16BigEndian(head[1..]),
                MessagePackCode.Str32 => BinaryPrimitives.ReadUInt32BigEndian(head[1..]),
                _ => code & 0x1F,
            };
            if (length > limits.MaxStringBytes)
                throw Fault(WireError.StringTooLong, $"{what}: {length} bytes, more than {limits.MaxStringBytes}");
            // Tested after the limit, so an oversized announcement is reported as StringTooLong
            // even when its bytes are missing too.
            if (rest.Length < headerBytes + length)
                throw Fault(WireError.Truncated, $"{what}: the payload ends inside a string");
        }

        private static string Text(ReadOnlySpan<byte> utf8, string what)
        {
            if (utf8.Length is 1 or 2 && utf8[0] < 128 && utf8[^1] < 128)
            {
                // One-byte strings use slots 0 to 127 and two-byte strings the 16384 after them,
                // so the two never collide. "pi" is 112 and 105: 128 + 112 * 128 + 105 = 14569.
                int slot = utf8.Length == 1 ? utf8[0] : 128 + utf8[0] * 128 + utf8[1];
                // Two threads may fill the same slot at once; both store equal strings, so it does
                // not matter which one stays.
                return ShortStrings[slot] ??= Encoding.ASCII.GetString(utf8);
            }
            // Checked first because GetString does not fail on bad bytes: it puts replacement
            // characters in their place, and the text would no longer encode to the same bytes.
            if (!Utf8.IsValid(utf8))
                throw Fault(WireError.BadValue, $"{what}: not UTF-8");
            return Encoding.UTF8.GetString(utf8);
        }

        private string[] StrArray(ref MessagePackReader r, string what)
        {
            int n = ArrayHeader(ref r, what);
            var a = new string[n];
            for (int i = 0; i < n; i++)
                a[i] = Str(ref r, what);
            return a;
        }

        /// <summary>
        /// Reads a map of key to [type, value]; for example "pi": [2, 3] becomes the Int 3 under
        /// "pi". The depth is that of this object, and an object nested in it is read at depth + 1.
        /// </summary>
        private SFSObject Obj(ref MessagePackReader r, int depth)
        {
            if (depth > limits.MaxDepth)
                throw Fault(WireError.TooDeep, $"parameter objects nested deeper than {limits.MaxDepth}");
            Expect(ref r, MessagePackType.Map, "parameter object");
            int n = r.ReadMapHeader();
            if (n < 0 || n > limits.MaxEntries)
                throw Fault(WireError.TooManyEntries, $"parameter object: {n} keys, more than {limits.MaxEntries}");
            var o = new SFSObject(n);
            // ContainsKey scans the entries one by one, which is cheap for up to 16 keys but grows
            // with the square of the count, so larger objects track their keys in a set.
            HashSet<string>? seen = n > 16 ? new HashSet<string>(n, StringComparer.Ordinal) : null;
            for (int i = 0; i < n; i++)
            {
                string key = Str(ref r, "key");
                // AppendChecked does no look-up of its own, so a repeated key has to be refused
                // here or the object would hold two entries for it.
                if (seen is not null ? !seen.Add(key) : o.ContainsKey(key))
                    throw Fault(WireError.BadValue, $"key \"{key}\" twice");
                Expect(ref r, MessagePackType.Array, key);
                if (r.ReadArrayHeader() != 2)
                    throw Fault(WireError.BadValue, $"{key}: not a [type, value] pair");
                Expect(ref r, MessagePackType.Integer, key);
                long tag = r.ReadInt64();
                // The ParamType values run from 1 to 9 without a gap, so a range test is enough.
                // It also leaves ObjectArray as the only type that reaches the last arm of the
                // switch below; a new type needs both places changed.
                if (tag is < (long)ParamType.Bool or > (long)ParamType.ObjectArray)
                    throw Fault(WireError.BadValue, $"{key}: unknown value type {tag}");
                var type = (ParamType)tag;
                // Each arm must yield the .NET form that SFSObject.Fits names for its type, since
                // AppendChecked stores the value untested and the getters return null, 0 or false
                // for any other form.
                object value = type switch
                {
                    ParamType.Bool => Bool(ref r, key) ? True : False,
                    ParamType.Int => Boxed(Int(ref r, key)),
                    ParamType.Long => Long(ref r, key),
                    ParamType.UtfString => Str(ref r, key),
                    ParamType.BoolArray => BoolArray(ref r, key),
                    ParamType.IntArray => IntArray(ref r, key),
                    ParamType.UtfStringArray => StrArray(ref r, key),
                    ParamType.Object => Obj(ref r, depth + 1),
                    _ => ObjArray(ref r, key, depth + 1),
                };
                o.AppendChecked(key, type, value);
            }
            return o;
        }

        private static long Long(ref MessagePackReader r, string what)
        {
            Expect(ref r, MessagePackType.Integer, what);
            return r.ReadInt64();
        }

        private bool[] BoolArray(ref MessagePackReader r, string what)
        {
            int n = ArrayHeader(ref r, what);
            var a = new bool[n];
            for (int i = 0; i < n; i++)
                a[i] = Bool(ref r, what);
            return a;
        }

        private int[] IntArray(ref MessagePackReader r, string what)
        {
            int n = ArrayHeader(ref r, what);
            var a = new int[n];
            for (int i = 0; i < n; i++)
                a[i] = Int(ref r, what);
            return a;
        }

        /// <summary>
        /// The depth is that of the elements, already one more than the holding object's. Testing
        /// it before the header refuses even an empty array at the deepest allowed object: with
        /// MaxDepth 3, an object at depth 3 can hold no object array.
        /// </summary>
        private SFSObject[] ObjArray(ref MessagePackReader r, string what, int depth)
        {
            if (depth > limits.MaxDepth)
                throw Fault(WireError.TooDeep, $"parameter objects nested deeper than {limits.MaxDepth}");
            int n = ArrayHeader(ref r, what);
            var a = new SFSObject[n];
            for (int i = 0; i < n; i++)
                a[i] = Obj(ref r, depth);
            return a;
        }

        private MatchExpression Expression(ref MessagePackReader r)
        {
            int n = ArrayHeader(ref r, "conditions");
            var conditions = new RoomCondition[n];
            for (int i = 0; i < n; i++)
            {
                if (ArrayHeader(ref r, "condition") != 4)
                    throw Fault(WireError.BadValue, "condition: not four fields");
                int field = Int(ref r, "condition field");
                int op = Int(ref r, "condition operator");
                // The range test comes before the cast, because 256 cast to a byte-sized enum
                // would turn into 0 and could pass as a defined field.
                if (field is < 0 or > byte.MaxValue || !Enum.IsDefined((RoomField)field))
                    throw Fault(WireError.BadValue, $"unknown room field {field}");
                if (op is < 0 or > byte.MaxValue || !Enum.IsDefined((MatchOp)op))
                    throw Fault(WireError.BadValue, $"unknown operator {op}");
                // The flag is read before the text, by argument order; only the text may be null.
                conditions[i] = new RoomCondition((RoomField)field, (MatchOp)op, Bool(ref r, "condition value"), OptStr(ref r, "condition text"));
            }
            return new MatchExpression(conditions);
        }

        private RoomInfo Room(ref MessagePackReader r)
        {
            if (ArrayHeader(ref r, "room") != 10)
                throw Fault(WireError.BadValue, "room: not ten fields");
            // Ten reads for the ten entries checked above; as in Message, argument order is wire
            // order.
            return new RoomInfo(
                Int(ref r, "room id"), Str(ref r, "room name"), Str(ref r, "group"),
                Bool(ref r, "is game"), Bool(ref r, "is private"), Bool(ref r, "game started"),
                Int(ref r, "user count"), Int(ref r, "max users"), Int(ref r, "spectator count"), Int(ref r, "max spectators"));
        }

        private RoomInfo[] Rooms(ref MessagePackReader r)
        {
            int n = ArrayHeader(ref r, "rooms");
            var a = new RoomInfo[n];
            for (int i = 0; i < n; i++)
                a[i] = Room(ref r);
            return a;
        }

        private RoomSettings Settings(ref MessagePackReader r)
        {
            if (ArrayHeader(ref r, "room settings") != 11)
                throw Fault(WireError.BadValue, "room settings: not eleven fields");
            // The password is the only one of the eleven that may be null; a null elsewhere ends
            // the decoding with BadType.
            return new RoomSettings(
                Str(ref r, "room name"), Str(ref r, "group"), Int(ref r, "max users"), Int(ref r, "max spectators"),
                Bool(ref r, "is game"), Bool(ref r, "is public"), OptStr(ref r, "password"), Int(ref r, "min players"),
                Bool(ref r, "notify game started"), Str(ref r, "extension id"), Str(ref r, "extension class"));
        }
    }
}
