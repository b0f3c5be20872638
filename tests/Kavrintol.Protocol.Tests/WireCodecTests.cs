/*
 * Checks the codec that turns messages into length-prefixed MessagePack frames and back. Round
 * trips run over shared samples, and the other tests feed it messages over a limit, malformed
 * bodies, bad prefixes and buffers cut at awkward places. Two helpers produce input the normal
 * encoder refuses: loose limits let it write oversized messages, and a hand-driven writer builds
 * broken bodies. A segment class at the end splits an array into a multi-part sequence, the form
 * in which network data may arrive.
 */
using System.Buffers;
using Kavrintol.Protocol;
using MessagePack;

namespace Kavrintol.Protocol.Tests;

public sealed class WireCodecTests
{
    /// <summary>
    /// MemberData looks for a static member on the test class, so the shared samples are passed on
    /// from here.
    /// </summary>
    public static TheoryData<string, Message> Samples() => WireSamples.All();

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_message_decodes_to_its_kind_and_encodes_again_byte_for_byte(string name, Message message)
    {
        byte[] frame = WireCodec.EncodeFrame(message);

        var result = WireCodec.TryDecodeFrame(frame);

        Assert.True(result.IsOk, $"{name}: {result}");
        Assert.Equal(message.GetType(), result.Message!.GetType());
        // Encoding the decoded message again compares every field that goes on the wire, without
        // relying on equality between message objects.
        Assert.Equal(frame, WireCodec.EncodeFrame(result.Message));
    }

    /// <summary>
    /// A message kind added without a sample fails here, which keeps the round-trip test complete.
    /// </summary>
    [Fact]
    public void The_samples_cover_every_message_kind()
    {
        var kinds = WireSamples.Messages().Select(WireCodec.KindOf).ToHashSet();

        Assert.Equal(Enum.GetValues<MessageKind>().ToHashSet(), kinds);
    }

    [Fact]
    public void A_parameter_object_keeps_its_key_order_types_and_values()
    {
        var sent = WireSamples.EveryType();

        var got = ((LoginOk)WireCodec.TryDecodeFrame(WireCodec.EncodeFrame(new LoginOk("u", sent))).Message!).Data;

        // Keys and types are compared as sequences, so a changed order fails even when the
        // contents agree.
        Assert.Equal(sent.Keys, got.Keys);
        Assert.Equal(sent.Entries.Select(e => e.Value.Type), got.Entries.Select(e => e.Value.Type));
        Assert.True(got.ContentEquals(sent));
    }

    [Fact]
    public void The_wire_form_of_a_message_is_fixed()
    {
        // [34, "mc", {"si": [2, 1]}, 12] behind its length prefix.
        var message = new ExtensionResponse("mc", SFSObject.NewInstance().PutInt("si", 1), 12);

        // Pins the exact bytes, so a change that both encoder and decoder agree on still fails.
        // The prefix 0000000D counts the 13 bytes after it: 94 opens an array of four, 22 is the
        // kind 34, A2 and 81 open a two-byte string and a one-entry map, and 92 02 01 is the value
        // 1 behind its type tag 2.
        Assert.Equal("0000000D94 22 A26D63 81 A27369 9202 01 0C".Replace(" ", ""), Convert.ToHexString(WireCodec.EncodeFrame(message)));
    }

    /// <summary>A frame written under loose limits, to be read under the default ones.</summary>
    private static readonly WireLimits Loose = new() { MaxFrameBytes = 1 << 24, MaxDepth = 64, MaxStringBytes = 1 << 20, MaxEntries = 1 << 20 };

    /// <summary>The leaf at the given depth under a chain of single-key objects.</summary>
    private static SFSObject Nested(int depth, SFSObject? leaf = null) =>
        depth == 1 ? leaf ?? SFSObject.NewInstance() : SFSObject.NewInstance().PutSFSObject("o", Nested(depth - 1, leaf));

    /// <summary>
    /// Most rows go one past a limit: nine levels against 8, 4097 bytes against 4096, 1025 entries
    /// against 1024. String length counts in UTF-8 bytes, so 2049 two-byte characters make 4098 and
    /// fail. In the last row 700 strings of 100 characters each pass their own limits but add up to
    /// over 70,000 bytes, above the 65,536 allowed for a payload.
    /// </summary>
    public static TheoryData<string, Message, WireError> OverLimit() => new()
    {
        { "objects nested nine deep", new LoginOk("u", Nested(9)), WireError.TooDeep },
        { "an object array at depth nine", new LoginOk("u", Nested(8, SFSObject.NewInstance().PutSFSArray("a", [SFSObject.NewInstance()]))), WireError.TooDeep },
        { "a string of 4097 bytes", new Disconnected(new string('x', 4097)), WireError.StringTooLong },
        { "a string of 2049 two-byte characters", new Disconnected(new string('é', 2049)), WireError.StringTooLong },
        { "a key of 4097 bytes", new LoginOk("u", SFSObject.NewInstance().PutInt(new string('k', 4097), 1)), WireError.StringTooLong },
        { "an int array of 1025", new LoginOk("u", SFSObject.NewInstance().PutIntArray("a", new int[1025])), WireError.TooManyEntries },
        { "a string array of 1025", new QuickJoinGameRequest(new MatchExpression([]), Enumerable.Repeat("g", 1025).ToArray(), null), WireError.TooManyEntries },
        { "an object of 1025 keys", new LoginOk("u", Enumerable.Range(0, 1025).Aggregate(SFSObject.NewInstance(), (o, i) => o.PutBool("k" + i, true))), WireError.TooManyEntries },
        { "a payload over 64 KiB", new LoginOk("u", SFSObject.NewInstance().PutUtfStringArray("a", Enumerable.Repeat(new string('s', 100), 700).ToArray())), WireError.FrameTooLong },
    };

    [Fact]
    public void A_message_at_every_limit_is_accepted()
    {
        // Sits exactly on three limits at once: 2048 two-byte characters make 4096 bytes, the
        // objects go eight deep and the array has 1024 entries. A comparison that is off by one
        // would refuse it.
        var message = new LoginOk(new string('é', 2048), Nested(8, SFSObject.NewInstance().PutIntArray("a", new int[1024])));

        var result = WireCodec.TryDecodeFrame(WireCodec.EncodeFrame(message));

        Assert.True(result.IsOk, result.ToString());
    }

    [Theory]
    [MemberData(nameof(OverLimit))]
    public void A_message_over_a_limit_is_refused_by_both_ends(string name, Message message, WireError expected)
    {
        var encodeError = Assert.Throws<WireEncodeException>(() => WireCodec.EncodeFrame(message));
        // Written under the loose limits, since the default encoder has just refused the message;
        // this way the decoder's own check is reached.
        var result = WireCodec.TryDecodeFrame(WireCodec.EncodeFrame(message, Loose));

        Assert.Equal(expected, encodeError.Error);
        Assert.False(result.IsOk, name);
        Assert.Equal(expected, result.Error);
        Assert.False(string.IsNullOrEmpty(result.ErrorText));
    }

    /// <summary>
    /// 0x00010001 is 65,537, one byte over the limit. 0xFFFFFFFF would be −1 as a signed number, so
    /// it must still count as too long and not slip under the limit.
    /// </summary>
    [Theory]
    [InlineData(0x00010001u, WireError.FrameTooLong)]
    [InlineData(0xFFFFFFFFu, WireError.FrameTooLong)]
    [InlineData(0u, WireError.EmptyFrame)]
    public void A_bad_length_prefix_is_refused_before_its_payload_arrives(uint length, WireError expected)
    {
        // Holds the four prefix bytes, highest first, and no payload. Answering NeedMoreData here
        // would make the reader wait for a body it is going to refuse.
        var buffer = new ReadOnlySequence<byte>([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length]);

        var status = WireCodec.TryReadFrame(ref buffer, out var message, out var failure);

        Assert.Equal(FrameStatus.Invalid, status);
        Assert.Null(message);
        Assert.Equal(expected, failure.Error);
    }

    /// <summary>
    /// Builds a frame around whatever the callback writes. The writer is a struct passed by value,
    /// so the callback works on a copy and must call Flush itself; otherwise its bytes never reach
    /// the body. The length is put in network byte order to match the prefix the codec reads.
    /// </summary>
    private static byte[] Frame(Action<MessagePackWriter> write)
    {
        var body = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(body);
        write(w);
        return [.. BitConverter.GetBytes(System.Net.IPAddress.HostToNetworkOrder(body.WrittenCount)), .. body.WrittenSpan];
    }

    /// <summary>
    /// Each row breaks one rule. The trailing-bytes row declares two elements but writes a third
    /// value after them. In the UTF-8 row, 0xC3 starts a two-byte character and 0x28 cannot
    /// continue it. The last row announces 1000 elements and supplies none; 1000 is within the
    /// entry limit, so the error is Truncated and not TooManyEntries.
    /// </summary>
    public static TheoryData<string, byte[], WireError> Malformed() => new()
    {
        { "unknown kind", Frame(w => { w.WriteArrayHeader(1); w.Write(99); w.Flush(); }), WireError.UnknownKind },
        { "missing field", Frame(w => { w.WriteArrayHeader(1); w.Write((byte)MessageKind.Disconnected); w.Flush(); }), WireError.BadValue },
        { "string where an int belongs", Frame(w => { w.WriteArrayHeader(2); w.Write((byte)MessageKind.LeaveRoomRequest); w.Write("7"); w.Flush(); }), WireError.BadType },
        { "null where a string belongs", Frame(w => { w.WriteArrayHeader(2); w.Write((byte)MessageKind.Disconnected); w.WriteNil(); w.Flush(); }), WireError.BadType },
        { "int over 32 bits", Frame(w => { w.WriteArrayHeader(2); w.Write((byte)MessageKind.LeaveRoomRequest); w.Write(1L << 40); w.Flush(); }), WireError.BadValue },
        { "not a message array", Frame(w => { w.Write(true); w.Flush(); }), WireError.BadType },
        { "truncated", Frame(w => { w.WriteArrayHeader(2); w.Write((byte)MessageKind.Disconnected); w.Flush(); }).Concat(new byte[] { 0xA5, (byte)'a' }).ToArray(), WireError.Truncated },
        { "trailing bytes", Frame(w => { w.WriteArrayHeader(2); w.Write((byte)MessageKind.LeaveRoomRequest); w.Write(1); w.Write(2); w.Flush(); }), WireError.TrailingBytes },
        { "invalid UTF-8", Frame(w => { w.WriteArrayHeader(2); w.Write((byte)MessageKind.Disconnected); w.WriteString(new byte[] { 0xC3, 0x28, 0x41 }); w.Flush(); }), WireError.BadValue },
        { "duplicate key", Frame(w => { w.WriteArrayHeader(3); w.Write((byte)MessageKind.LoginOk); w.Write("u"); w.WriteMapHeader(2); for (int i = 0; i < 2; i++) { w.Write("k"); w.WriteArrayHeader(2); w.Write((byte)ParamType.Int); w.Write(i); } w.Flush(); }), WireError.BadValue },
        { "value of another type than its tag", Frame(w => { w.WriteArrayHeader(3); w.Write((byte)MessageKind.LoginOk); w.Write("u"); w.WriteMapHeader(1); w.Write("k"); w.WriteArrayHeader(2); w.Write((byte)ParamType.Int); w.Write("1"); w.Flush(); }), WireError.BadType },
        { "unknown value type", Frame(w => { w.WriteArrayHeader(3); w.Write((byte)MessageKind.LoginOk); w.Write("u"); w.WriteMapHeader(1); w.Write("k"); w.WriteArrayHeader(2); w.Write(10); w.Write(1); w.Flush(); }), WireError.BadValue },
        { "unknown room field", Frame(w => { w.WriteArrayHeader(4); w.Write((byte)MessageKind.FindRoomsRequest); w.WriteArrayHeader(1); w.WriteArrayHeader(4); w.Write(257); w.Write(1); w.Write(true); w.WriteNil(); w.Write("NR1"); w.Write(1); w.Flush(); }), WireError.BadValue },
        { "array header beyond the frame", Frame(w => { w.WriteArrayHeader(2); w.Write((byte)MessageKind.RoomFindResult); w.WriteArrayHeader(1000); w.Flush(); }), WireError.Truncated },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_frame_is_refused_with_its_reason(string name, byte[] frame, WireError expected)
    {
        // Malformed input comes back as a result with an error and must not throw.
        var result = WireCodec.TryDecodeFrame(frame);

        Assert.False(result.IsOk, name);
        Assert.Equal(expected, result.Error);
    }

    [Fact]
    public void Two_frames_in_one_buffer_are_read_one_at_a_time()
    {
        byte[] first = WireCodec.EncodeFrame(new LeaveRoomRequest(1));
        byte[] second = WireCodec.EncodeFrame(new ExtensionRequest("ga.mc", WireSamples.Move(), 1));
        // The two zero bytes at the end are half of a length prefix, so the third read can neither
        // succeed nor fail.
        var buffer = new ReadOnlySequence<byte>([.. first, .. second, 0, 0]);

        Assert.Equal(FrameStatus.Frame, WireCodec.TryReadFrame(ref buffer, out var m1, out _));
        Assert.Equal(FrameStatus.Frame, WireCodec.TryReadFrame(ref buffer, out var m2, out _));
        Assert.Equal(FrameStatus.NeedMoreData, WireCodec.TryReadFrame(ref buffer, out var m3, out _));

        Assert.Equal(new LeaveRoomRequest(1), m1);
        Assert.Equal("ga.mc", Assert.IsType<ExtensionRequest>(m2).Command);
        Assert.Null(m3);
        // A read that needs more data leaves the buffer where it was, so the caller can add bytes
        // and try again.
        Assert.Equal(2, buffer.Length);
    }

    [Fact]
    public void A_frame_split_across_segments_at_every_point_is_read_whole()
    {
        var message = new LoginOk("u", WireSamples.EveryType());
        byte[] frame = WireCodec.EncodeFrame(message);

        // Both ends are included: a cut at 0 gives an empty buffer, and a cut at the full length
        // gives the whole frame.
        for (int cut = 0; cut <= frame.Length; cut++)
        {
            var partial = new ReadOnlySequence<byte>(frame, 0, cut);
            // Every incomplete part must ask for more data and never be reported as invalid.
            Assert.Equal(cut == frame.Length ? FrameStatus.Frame : FrameStatus.NeedMoreData, WireCodec.TryReadFrame(ref partial, out _, out _));

            // The second cut falls midway through the rest, so a length prefix or a value can be
            // spread over three segments. For a frame of 10 bytes cut at 4, the other cut is at 7
            // and the segments hold 4, 3 and 3 bytes.
            var buffer = Segments.Of(frame, cut, (cut + frame.Length) / 2);
            Assert.Equal(FrameStatus.Frame, WireCodec.TryReadFrame(ref buffer, out var got, out var failure));
            Assert.True(buffer.IsEmpty, failure.ToString());
            Assert.Equal(frame, WireCodec.EncodeFrame(got!));
        }
    }

    [Fact]
    public void A_frame_goes_into_a_buffer_writer_behind_what_is_there()
    {
        var output = new ArrayBufferWriter<byte>();
        output.Write(new byte[] { 9, 9 });

        WireCodec.WriteFrame(output, new Disconnected("idle"));
        bool written = WireCodec.TryWriteFrame(output, new Disconnected(new string('x', 5000)), out var error);

        // Checked after both writes: the first frame follows the two bytes already there, and the
        // refused one has added nothing, not even a prefix.
        Assert.Equal([9, 9, .. WireCodec.EncodeFrame(new Disconnected("idle"))], output.WrittenSpan.ToArray());
        Assert.False(written);
        Assert.Equal(WireError.StringTooLong, error!.Error);
    }

    [Fact]
    public void A_null_where_the_record_allows_none_is_refused_when_encoding()
    {
        // The null! only quiets the compiler, so the encoder has to find the null at run time. It
        // reports BadType, the same error the decoder gives for a nil in place of a string.
        var error = Assert.Throws<WireEncodeException>(() => WireCodec.EncodeFrame(new LoginRequest("guest", null!, "Kavrintol", SFSObject.NewInstance())));

        Assert.Equal(WireError.BadType, error.Error);
    }
}

/// <summary>A byte sequence made of several segments, cut at the given offsets.</summary>
internal sealed class Segments : ReadOnlySequenceSegment<byte>
{
    /// <summary>
    /// The running index is the number of bytes before this segment. ReadOnlySequence works out
    /// lengths and positions from it, so a wrong value would give a wrong total length.
    /// </summary>
    private Segments(ReadOnlyMemory<byte> memory, long runningIndex)
    {
        Memory = memory;
        RunningIndex = runningIndex;
    }

    public static ReadOnlySequence<byte> Of(byte[] bytes, params int[] cuts)
    {
        // Cuts at or beyond either end are dropped, repeats are merged and the rest sorted, so no
        // segment is empty unless the array is. The array length is added as the final point, so
        // the last segment reaches the end.
        var points = cuts.Where(c => c > 0 && c < bytes.Length).Distinct().Order().Append(bytes.Length).ToArray();
        var first = new Segments(bytes.AsMemory(0, points[0]), 0);
        var last = first;
        for (int i = 1; i < points.Length; i++)
        {
            // Each segment runs from the previous point to this one, and its start is also its
            // running index. The segments are views of the same array, not copies.
            var next = new Segments(bytes.AsMemory(points[i - 1], points[i] - points[i - 1]), points[i - 1]);
            last.Next = next;
            last = next;
        }
        // The end index counts within the last segment, so it is that segment's length and not the
        // length of the whole array.
        return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
    }
}
