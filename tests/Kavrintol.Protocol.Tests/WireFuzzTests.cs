using System.Buffers;
using Kavrintol.Protocol;

namespace Kavrintol.Protocol.Tests;

/// <summary>Random and mutated frames: the decoder never throws, and what it accepts it can send again.</summary>
public sealed class WireFuzzTests
{
    private static readonly byte[][] ValidFrames = WireSamples.Messages().Select(m => WireCodec.EncodeFrame(m)).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mutated_frames_are_decoded_or_refused_with_a_reason(int seed)
    {
        var random = new Random(seed);
        int decoded = 0;
        for (int i = 0; i < 4000; i++)
        {
            byte[] frame = Mutate(ValidFrames[random.Next(ValidFrames.Length)], random);
            if (Check(frame))
                decoded++;
        }
        // Most mutations hit a value rather than the structure, so a good share still decodes.
        Assert.InRange(decoded, 1, 3999);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Random_bytes_behind_a_fitting_length_are_refused_with_a_reason(int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 4000; i++)
        {
            var payload = new byte[random.Next(1, 64)];
            random.NextBytes(payload);
            // Start with an array header most of the time so the decoder gets past the first byte.
            if (random.Next(4) != 0)
                payload[0] = (byte)(0x90 | random.Next(1, 6));
            Check([0, 0, 0, (byte)payload.Length, .. payload]);
        }
    }

    /// <summary>Decodes the frame; a refusal has a reason, and an accepted message can be encoded and read again.</summary>
    private static bool Check(byte[] frame)
    {
        var result = WireCodec.TryDecodeFrame(frame);
        if (!result.IsOk)
        {
            Assert.NotEqual(WireError.None, result.Error);
            Assert.False(string.IsNullOrEmpty(result.ErrorText));
            return false;
        }
        var again = WireCodec.TryDecodeFrame(WireCodec.EncodeFrame(result.Message!));
        Assert.True(again.IsOk, again.ToString());
        return true;
    }

    private static byte[] Mutate(byte[] frame, Random random)
    {
        var bytes = new List<byte>(frame);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(4, bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3:
                    if (bytes.Count > 5)
                        bytes.RemoveAt(at);
                    break;
                default:
                    // An interesting MessagePack code: headers of every width, nil, the never-used byte.
                    byte[] codes = [0xC0, 0xC1, 0xDC, 0xDD, 0xDE, 0xDF, 0xD9, 0xDA, 0xDB, 0xCE, 0xCF, 0xD3, 0x9F, 0x8F, 0xBF, 0xFF];
                    bytes[at] = codes[random.Next(codes.Length)];
                    break;
            }
        }
        // Keep the prefix right most of the time, so the payload is what gets tested.
        if (random.Next(8) != 0)
        {
            int length = bytes.Count - 4;
            bytes[0] = (byte)(length >> 24);
            bytes[1] = (byte)(length >> 16);
            bytes[2] = (byte)(length >> 8);
            bytes[3] = (byte)length;
        }
        return [.. bytes];
    }

    [Fact]
    public void A_stream_of_mutated_frames_cut_at_random_never_throws_and_stops_at_the_first_bad_frame()
    {
        var random = new Random(21);
        for (int round = 0; round < 300; round++)
        {
            var stream = Enumerable.Range(0, 5).SelectMany(_ => random.Next(3) == 0
                ? Mutate(ValidFrames[random.Next(ValidFrames.Length)], random)
                : ValidFrames[random.Next(ValidFrames.Length)]).ToArray();
            var buffer = Segments.Of(stream, random.Next(stream.Length), random.Next(stream.Length), random.Next(stream.Length));
            FrameStatus status;
            do
            {
                long before = buffer.Length;
                status = WireCodec.TryReadFrame(ref buffer, out var message, out var failure);
                Assert.Equal(status == FrameStatus.Frame, message is not null);
                Assert.Equal(status == FrameStatus.Invalid, failure.Error != WireError.None);
                Assert.True(status == FrameStatus.Frame ? buffer.Length < before : buffer.Length == before);
            }
            while (status == FrameStatus.Frame);
        }
    }
}
