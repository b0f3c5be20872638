using System.Buffers;
using BenchmarkDotNet.Attributes;
using Kavrintol.Protocol;

namespace Kavrintol.Benchmarks;

/// <summary>
/// One relayed move on the wire: the server's "mc" with "si", "ai", "as", "pi" and "tp", encoded into a reused
/// buffer writer (as a connection's output pipe takes it) and decoded from its frame (as a connection's input
/// reads it).
/// </summary>
[MemoryDiagnoser]
public class WireCodecBenchmarks
{
    private readonly ArrayBufferWriter<byte> output = new(256);
    private Message move = null!;
    private ReadOnlySequence<byte> frame;

    [GlobalSetup]
    public void Setup()
    {
        move = new ExtensionResponse(ServerConstants.MOVE_CHESS, SFSObject.NewInstance()
            .PutInt(ServerConstants.SENDER_INDEX, 2)
            .PutInt(ParamKeys.ActionId, 57)
            .PutUtfString(ParamKeys.ActionString, "c3d4e5")
            .PutInt(ServerConstants.PLAYER_INDEX, 3)
            .PutInt(ServerConstants.TIME_PASSED, 412), 1234);
        frame = new ReadOnlySequence<byte>(WireCodec.EncodeFrame(move));
    }

    [Benchmark]
    public int EncodeMove()
    {
        output.ResetWrittenCount();
        WireCodec.WriteFrame(output, move);
        return output.WrittenCount;
    }

    [Benchmark]
    public Message? DecodeMove()
    {
        var buffer = frame;
        WireCodec.TryReadFrame(ref buffer, out var message, out _);
        return message;
    }
}
