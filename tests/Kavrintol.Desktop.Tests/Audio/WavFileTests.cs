/*
 * Checks the files that SoundSynth writes by reading them back from disk. Each test works in a
 * temporary folder of its own, made by the constructor and removed by Dispose, so that listing the
 * folder shows exactly what a write left there. The header is checked field by field at fixed
 * offsets, and the sound data against GetPcm.
 */
using System.Buffers.Binary;
using System.Text;
using Kavrintol.Client.Lib;
using Kavrintol.Desktop.Audio;

namespace Kavrintol.Desktop.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kavrintol-wav-" + Guid.NewGuid().ToString("N"));

    public WavFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(AudioUtil.ButtonClick)]
    [InlineData(AudioUtil.CountDown)]
    [InlineData("audio/SFX/win")]
    public void A_written_clip_is_a_valid_pcm_wav_file(string clip)
    {
        string path = Path.Combine(folder, "clip.wav");
        SoundSynth.WriteWav(clip, path);
        byte[] file = File.ReadAllBytes(path);
        var pcm = SoundSynth.GetPcm(clip).Span;

        Assert.Equal("RIFF", Text(file, 0));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(file.Length - 8, Int32(file, 4));
        Assert.Equal("WAVE", Text(file, 8));
        Assert.Equal("fmt ", Text(file, 12));
        Assert.Equal(16, Int32(file, 16));
        Assert.Equal(1, Int16(file, 20)); // PCM
        Assert.Equal(1, Int16(file, 22)); // mono
        Assert.Equal(SoundSynth.SampleRate, Int32(file, 24));
        // Bytes per second: one channel of two bytes per sample.
        Assert.Equal(SoundSynth.SampleRate * 2, Int32(file, 28));
        Assert.Equal(2, Int16(file, 32));
        Assert.Equal(16, Int16(file, 34));
        Assert.Equal("data", Text(file, 36));
        Assert.Equal(pcm.Length, Int32(file, 40));
        // The header takes 44 bytes and the sound follows unchanged.
        Assert.True(file.AsSpan(44).SequenceEqual(pcm));
    }

    [Fact]
    public void Writing_replaces_an_older_file_and_leaves_no_temporary_behind()
    {
        string path = Path.Combine(folder, "clip.wav");
        File.WriteAllText(path, "an older, longer file that is not a sound at all ..........................");
        SoundSynth.WriteWav(AudioUtil.ButtonClick, path);
        // The exact length shows that nothing of the older text remains, before or after the
        // sound.
        Assert.Equal(44 + SoundSynth.GetPcm(AudioUtil.ButtonClick).Length, new FileInfo(path).Length);
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void Writing_every_clip_gives_one_file_per_name()
    {
        // Neither of the two nested folders exists yet, so WriteAll has to create them.
        string target = Path.Combine(folder, "new", "sfx");
        var written = SoundSynth.WriteAll(target);
        // The returned paths must also follow the order of ClipNames.
        Assert.Equal(SoundSynth.ClipNames.Select(n => Path.Combine(target, n + ".wav")), written);
        Assert.All(written, p => Assert.True(File.Exists(p)));
    }

    [Fact]
    public void An_unknown_clip_writes_nothing()
    {
        string path = Path.Combine(folder, "nothing.wav");
        Assert.Throws<ArgumentException>(() => SoundSynth.WriteWav("trumpet", path));
        Assert.False(File.Exists(path));
    }

    private static string Text(byte[] file, int at) => Encoding.ASCII.GetString(file, at, 4);

    /// <summary>
    /// Reads little-endian whatever the machine, as the WAV format stores its numbers.
    /// </summary>
    private static int Int32(byte[] file, int at) => BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));

    private static int Int16(byte[] file, int at) => BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at));
}
