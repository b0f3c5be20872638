/*
 * Turns one message into MessagePack on the caller's writer. WireEncoder.Write picks a case by the
 * message's runtime type, Head writes the array header and kind tag, and the fields follow through
 * a Context that carries the limits. Values are checked as they are written, so a
 * WireEncodeException can leave the first part of a message in the writer, and the caller must
 * discard it. The layout is purely positional: every header count has to equal the number of
 * values written after it.
 */
using System.Text;
using MessagePack;

namespace Kavrintol.Protocol;

/// <summary>A message that cannot be put on the wire: it breaks a limit or has a null where none is allowed.</summary>
public sealed class WireEncodeException(WireError error, string message) : ArgumentException(message)
{
    /// <summary>
    /// The reason as a value a caller can branch on; the readable text goes to the base exception.
    /// </summary>
    public WireError Error { get; } = error;
}

/// <summary>
/// Writes a message as one MessagePack array: its kind tag, then its fields in record order. A parameter object
/// is a map of key to a two-element array [type tag, value], in the object's key order.
/// </summary>
internal static class WireEncoder
{
    /// <summary>
    /// To add a field, write it in its place and raise the number passed to Head in the same case.
    /// LoginRequest passes 4 and writes three strings and one object; a mismatch would make a
    /// reader take the following bytes for part of this message.
    /// </summary>
    public static void Write(ref MessagePackWriter w, Message message, WireLimits limits)
    {
        var e = new Context(limits);
        switch (message)
        {
            case LoginRequest m:
                Head(ref w, MessageKind.LoginRequest, 4);
                e.Str(ref w, m.UserName, "user name");
                e.Str(ref w, m.Password, "password");
                e.Str(ref w, m.Zone, "zone");
                // A message's own parameter object starts at depth 1, the base from which MaxDepth
                // counts.
                e.Obj(ref w, m.Params, 1);
                break;
            case ExtensionRequest m:
                Head(ref w, MessageKind.ExtensionRequest, 3);
                e.Str(ref w, m.Command, "command");
                e.Obj(ref w, m.Params, 1);
                // An absent room id still fills its slot as nil, so the field count stays 3 either
                // way.
                OptInt(ref w, m.RoomId);
                break;
            case QuickJoinGameRequest m:
                Head(ref w, MessageKind.QuickJoinGameRequest, 3);
                e.Expression(ref w, m.Expression);
                e.StrArray(ref w, m.Groups, "groups");
                OptInt(ref w, m.RoomToLeave);
                break;
            case FindRoomsRequest m:
                Head(ref w, MessageKind.FindRoomsRequest, 3);
                e.Expression(ref w, m.Expression);
                e.Str(ref w, m.Group, "group");
                w.Write(m.Limit);
                break;
            case JoinRoomRequest m:
                Head(ref w, MessageKind.JoinRoomRequest, 3);
                w.Write(m.RoomId);
                e.OptStr(ref w, m.Password);
                OptInt(ref w, m.RoomToLeave);
                break;
            case CreateRoomRequest m:
                Head(ref w, MessageKind.CreateRoomRequest, 1);
                // The settings form a nested array of their own, which is why the message counts
                // as one field.
                e.Settings(ref w, m.Settings);
                break;
            case LeaveRoomRequest m:
                Head(ref w, MessageKind.LeaveRoomRequest, 1);
                w.Write(m.RoomId);
                break;
            case LoginOk m:
                Head(ref w, MessageKind.LoginOk, 2);
                e.Str(ref w, m.UserName, "user name");
                e.Obj(ref w, m.Data, 1);
                break;
            case LoginError m:
                Head(ref w, MessageKind.LoginError, 2);
                w.Write(m.ErrorCode);
                e.Str(ref w, m.Reason, "reason");
                break;
            case ExtensionResponse m:
                Head(ref w, MessageKind.ExtensionResponse, 3);
                e.Str(ref w, m.Command, "command");
                e.Obj(ref w, m.Params, 1);
                OptInt(ref w, m.RoomId);
                break;
            case RoomJoined m:
                Head(ref w, MessageKind.RoomJoined, 1);
                e.Room(ref w, m.Room);
                break;
            case RoomJoinError m:
                Head(ref w, MessageKind.RoomJoinError, 2);
                w.Write(m.ErrorCode);
                e.Str(ref w, m.Reason, "reason");
                break;
            case RoomAdded m:
                Head(ref w, MessageKind.RoomAdded, 1);
                e.Room(ref w, m.Room);
                break;
            case RoomCreationError m:
                Head(ref w, MessageKind.RoomCreationError, 2);
                w.Write(m.ErrorCode);
                e.Str(ref w, m.Reason, "reason");
                break;
            case RoomFindResult m:
                Head(ref w, MessageKind.RoomFindResult, 1);
                // Count comes before the Length read below, so a null array ends in a BadType
                // error and not a NullReferenceException.
                e.Count(m.Rooms, "rooms");
                w.WriteArrayHeader(m.Rooms.Length);
                foreach (var room in m.Rooms)
                    e.Room(ref w, room);
                break;
            case ModeratorMessage m:
                Head(ref w, MessageKind.ModeratorMessage, 2);
                e.Str(ref w, m.Text, "text");
                e.Str(ref w, m.Sender, "sender");
                break;
            case Disconnected m:
                Head(ref w, MessageKind.Disconnected, 1);
                e.Str(ref w, m.Reason, "reason");
                break;
            // No type pattern matches null, so a null message lands here; in the default case,
            // GetType would fail on it. This exception is not a WireEncodeException, so a handler
            // for that type does not catch it.
            case null:
                throw new ArgumentNullException(nameof(message));
            default:
                // Reached by a message type without a case above, before anything has been
                // written.
                throw new WireEncodeException(WireError.UnknownKind, $"{message.GetType().Name} has no wire form");
        }
    }

    /// <summary>
    /// The header counts the tag as an element: 4 fields give an array of 5, the tag first.
    /// </summary>
    private static void Head(ref MessagePackWriter w, MessageKind kind, int fields)
    {
        w.WriteArrayHeader(fields + 1);
        w.Write((byte)kind);
    }

    /// <summary>
    /// Zero is written as the number 0 and only null as nil, so a reader can tell them apart.
    /// </summary>
    private static void OptInt(ref MessagePackWriter w, int? value)
    {
        if (value is int v)
            w.Write(v);
        else
            w.WriteNil();
    }

    /// <summary>
    /// The writer is passed by ref throughout because it is a struct that tracks its own position;
    /// writing to a copy would lose that progress.
    /// </summary>
    private readonly struct Context(WireLimits limits)
    {
        /// <summary>
        /// The limit counts UTF-8 bytes and is inclusive. With the default 4096 the quick test is
        /// 4096 / 3 = 1365: 1365 units take at most 4095 bytes and skip the count, while 1366 are
        /// counted and still pass if they are all ASCII.
        /// </summary>
        public void Str(ref MessagePackWriter w, string? s, string what)
        {
            if (s is null)
                throw new WireEncodeException(WireError.BadType, $"{what} is null");
            // A string of at most a third of the limit in UTF-16 units cannot exceed it in UTF-8 bytes.
            if (s.Length > limits.MaxStringBytes / 3 && Encoding.UTF8.GetByteCount(s) > limits.MaxStringBytes)
                throw new WireEncodeException(WireError.StringTooLong, $"{what} is longer than {limits.MaxStringBytes} bytes");
            w.Write(s);
        }

        /// <summary>
        /// Null becomes nil, while an empty string is written as a string of length zero.
        /// </summary>
        public void OptStr(ref MessagePackWriter w, string? s)
        {
            if (s is null)
                w.WriteNil();
            else
                Str(ref w, s, "string");
        }

        /// <summary>
        /// Only checks and writes nothing, so call it before the array header. An empty array
        /// passes, and with the default limit 1024 entries pass and 1025 throw.
        /// </summary>
        public void Count(Array? a, string what)
        {
            if (a is null)
                throw new WireEncodeException(WireError.BadType, $"{what} is null");
            if (a.Length > limits.MaxEntries)
                throw new WireEncodeException(WireError.TooManyEntries, $"{what} has more than {limits.MaxEntries} entries");
        }

        public void StrArray(ref MessagePackWriter w, string[]? a, string what)
        {
            Count(a, what);
            // Count has already thrown on null, which is what makes the null-forgiving operator
            // valid here.
            w.WriteArrayHeader(a!.Length);
            foreach (var s in a)
                Str(ref w, s, what);
        }

        /// <summary>
        /// Calls itself for nested objects with depth + 1. With the default limit depth 8 is
        /// written and depth 9 throws, which also stops an object that contains itself from
        /// recursing without end.
        /// </summary>
        public void Obj(ref MessagePackWriter w, SFSObject? o, int depth)
        {
            if (o is null)
                throw new WireEncodeException(WireError.BadType, "parameter object is null");
            if (depth > limits.MaxDepth)
                throw new WireEncodeException(WireError.TooDeep, $"parameter objects nested deeper than {limits.MaxDepth}");
            var entries = o.Entries;
            if (entries.Count > limits.MaxEntries)
                throw new WireEncodeException(WireError.TooManyEntries, $"a parameter object has more than {limits.MaxEntries} keys");
            w.WriteMapHeader(entries.Count);
            for (int i = 0; i < entries.Count; i++)
            {
                var (key, entry) = entries[i];
                Str(ref w, key, "key");
                w.WriteArrayHeader(2);
                // The tag carries what the MessagePack value alone cannot: int 5 and long 5 have
                // the same bytes, and an empty array does not show its element type. It comes from
                // the entry while the switch below goes by the value's runtime type, so the two
                // must agree.
                w.Write((byte)entry.Type);
                switch (entry.Value)
                {
                    case bool b:
                        w.Write(b);
                        break;
                    case int n:
                        w.Write(n);
                        break;
                    case long n:
                        w.Write(n);
                        break;
                    case string s:
                        Str(ref w, s, key);
                        break;
                    case bool[] a:
                        Count(a, key);
                        w.WriteArrayHeader(a.Length);
                        foreach (bool b in a)
                            w.Write(b);
                        break;
                    case int[] a:
                        Count(a, key);
                        w.WriteArrayHeader(a.Length);
                        foreach (int n in a)
                            w.Write(n);
                        break;
                    case string[] a:
                        // StrArray does its own count check and header, unlike the other array
                        // cases.
                        StrArray(ref w, a, key);
                        break;
                    case SFSObject inner:
                        Obj(ref w, inner, depth + 1);
                        break;
                    case SFSObject[] a:
                        // The array itself adds no level: its elements sit one deeper than the
                        // object holding it, just like a single inner object. A null element is
                        // refused by Obj.
                        Count(a, key);
                        w.WriteArrayHeader(a.Length);
                        foreach (var inner in a)
                            Obj(ref w, inner, depth + 1);
                        break;
                    // A null value also ends here, since it matches no type pattern.
                    default:
                        throw new WireEncodeException(WireError.BadType, $"value of {key} has no wire form");
                }
            }
        }

        /// <summary>
        /// Writes an array of conditions, each an array of four: field, operator, bool, text or
        /// nil. An empty condition list is valid and gives an empty array.
        /// </summary>
        public void Expression(ref MessagePackWriter w, MatchExpression? expression)
        {
            if (expression is null)
                throw new WireEncodeException(WireError.BadType, "match expression is null");
            Count(expression.Conditions, "conditions");
            w.WriteArrayHeader(expression.Conditions.Length);
            foreach (var c in expression.Conditions)
            {
                if (c is null)
                    throw new WireEncodeException(WireError.BadType, "condition is null");
                // A cast can put any number into an enum, so undeclared values are stopped before
                // they become bytes on the wire.
                if (!Enum.IsDefined(c.Field) || !Enum.IsDefined(c.Op))
                    throw new WireEncodeException(WireError.BadValue, "condition with an unknown field or operator");
                w.WriteArrayHeader(4);
                w.Write((byte)c.Field);
                w.Write((byte)c.Op);
                // Both operands are written whatever the operator is, which keeps each condition
                // at four elements.
                w.Write(c.BoolValue);
                OptStr(ref w, c.TextValue);
            }
        }

        /// <summary>
        /// RoomJoined, RoomAdded and RoomFindResult share this layout, so a change to its order or
        /// count alters all three messages.
        /// </summary>
        public void Room(ref MessagePackWriter w, RoomInfo? r)
        {
            if (r is null)
                throw new WireEncodeException(WireError.BadType, "room is null");
            w.WriteArrayHeader(10);
            w.Write(r.Id);
            Str(ref w, r.Name, "room name");
            Str(ref w, r.GroupId, "group");
            w.Write(r.IsGame);
            w.Write(r.IsPrivate);
            w.Write(r.GameStarted);
            w.Write(r.UserCount);
            w.Write(r.MaxUsers);
            w.Write(r.SpectatorCount);
            w.Write(r.MaxSpectators);
        }

        /// <summary>
        /// Eleven values in fixed order. The password is the only one that may be null and then
        /// holds its place as nil; a null in any other string throws BadType.
        /// </summary>
        public void Settings(ref MessagePackWriter w, RoomSettings? s)
        {
            if (s is null)
                throw new WireEncodeException(WireError.BadType, "room settings are null");
            w.WriteArrayHeader(11);
            Str(ref w, s.Name, "room name");
            Str(ref w, s.GroupId, "group");
            w.Write(s.MaxUsers);
            w.Write(s.MaxSpectators);
            w.Write(s.IsGame);
            w.Write(s.IsPublic);
            OptStr(ref w, s.Password);
            w.Write(s.MinPlayersToStart);
            w.Write(s.NotifyGameStarted);
            Str(ref w, s.ExtensionId, "extension id");
            Str(ref w, s.ExtensionClass, "extension class");
        }
    }
}
