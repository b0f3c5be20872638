using System.Buffers.Binary;
using System.Collections.Frozen;
using Kavrintol.Client.Lib;

namespace Kavrintol.Desktop.Audio;

/// <summary>Makes every sound of the game in code: 16-bit mono PCM at <see cref="SampleRate"/> Hz, one clip per
/// name of <see cref="AudioUtil"/>. Each clip is made on first use (or all at once by <see cref="WarmUp"/>) and kept
/// for the rest of the run; the same name always gives the same samples.</summary>
public static class SoundSynth
{
    /// <summary>Samples per second of every clip.</summary>
    public const int SampleRate = 44100;

    private sealed record Clip(short[] Samples, byte[] Pcm);

    private static readonly FrozenDictionary<string, Lazy<Clip>> Clips = ClipRecipes.All.ToFrozenDictionary(
        e => e.Key, e => new Lazy<Clip>(() => Make(e.Key, e.Value.Seconds, e.Value.Build)), StringComparer.Ordinal);

    /// <summary>Every clip name, sorted.</summary>
    public static IReadOnlyList<string> ClipNames { get; } = [.. ClipRecipes.All.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Whether <paramref name="clip"/> (a bare name or a path under "audio/SFX/") is a clip we make.</summary>
    public static bool IsKnown(string clip) => Clips.ContainsKey(ClipName(clip));

    /// <summary>The bare clip name of a clip path: "audio/SFX/win" and "audio/SFX/win.wav" give "win".</summary>
    public static string ClipName(string clipPath)
    {
        ArgumentNullException.ThrowIfNull(clipPath);
        string name = clipPath.StartsWith(AudioUtil.ClipFolder, StringComparison.Ordinal)
            ? clipPath[AudioUtil.ClipFolder.Length..]
            : clipPath;
        return name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
    }

    /// <summary>The samples of a clip (name or path); throws <see cref="ArgumentException"/> for an unknown name.</summary>
    public static ReadOnlyMemory<short> GetSamples(string clip) => Get(clip).Samples;

    /// <summary>The clip as little-endian 16-bit PCM bytes, the layout a sound device takes.</summary>
    public static ReadOnlyMemory<byte> GetPcm(string clip) => Get(clip).Pcm;

    /// <summary>The PCM bytes of a clip, or false for an unknown name.</summary>
    public static bool TryGetPcm(string clip, out ReadOnlyMemory<byte> pcm)
    {
        if (Clips.TryGetValue(ClipName(clip), out var lazy))
        {
            pcm = lazy.Value.Pcm;
            return true;
        }
        pcm = default;
        return false;
    }

    /// <summary>How long a clip plays.</summary>
    public static TimeSpan GetDuration(string clip) =>
        TimeSpan.FromSeconds(Get(clip).Samples.Length / (double)SampleRate);

    /// <summary>Makes every clip now, in parallel, so no first play waits for one.</summary>
    public static void WarmUp() => Parallel.ForEach(Clips.Values, lazy => _ = lazy.Value);

    /// <summary>Writes a clip as a WAV file (RIFF, PCM, mono, 16 bits), replacing the file.</summary>
    public static void WriteWav(string clip, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] pcm = Get(clip).Pcm;
        string temp = path + ".tmp";
        using (var stream = File.Create(temp))
            WriteWav(pcm, stream);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes a clip as WAV data to a stream.</summary>
    public static void WriteWav(string clip, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        WriteWav(Get(clip).Pcm, stream);
    }

    /// <summary>Writes every clip as "name.wav" into <paramref name="folder"/> (created when missing) and returns
    /// the paths written; for a developer who wants to listen to them.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (string name in ClipNames)
        {
            string path = Path.Combine(folder, name + ".wav");
            WriteWav(name, path);
            written.Add(path);
        }
        return written;
    }

    private static void WriteWav(byte[] pcm, Stream stream)
    {
        const int channels = 1, bits = 16, blockAlign = channels * bits / 8;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + pcm.Length);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], bits);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], pcm.Length);
        stream.Write(header);
        stream.Write(pcm);
    }

    private static Clip Get(string clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Clips.TryGetValue(ClipName(clip), out var lazy)
            ? lazy.Value
            : throw new ArgumentException($"There is no sound named \"{clip}\".", nameof(clip));
    }

    private static Clip Make(string name, double seconds, Action<Track> build)
    {
        var track = new Track(seconds, Seed(name));
        build(track);
        short[] samples = track.Render();
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), samples[i]);
        return new Clip(samples, pcm);
    }

    private static uint Seed(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        uint hash = 2166136261;
        foreach (char c in name)
            hash = (hash ^ c) * 16777619;
        return hash;
    }
}
