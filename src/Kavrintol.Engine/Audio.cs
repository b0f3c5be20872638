namespace Kavrintol.Engine;

/// <summary>A playing looped clip; the default value is no clip.</summary>
public readonly record struct SoundHandle(int Id)
{
    /// <summary>True for a handle returned by <see cref="IAudio.PlayLoop"/>.</summary>
    public bool IsValid => Id != 0;
}

/// <summary>Sound playback by clip path ("audio/SFX/…"). The desktop head loads or synthesizes the clips.</summary>
public interface IAudio
{
    /// <summary>When true nothing is heard (loops keep their handles).</summary>
    bool Muted { get; set; }

    /// <summary>Plays a clip once.</summary>
    void Play(string clipPath);

    /// <summary>Starts a clip looping and returns its handle.</summary>
    SoundHandle PlayLoop(string clipPath);

    /// <summary>Stops a looping clip; unknown or stopped handles are ignored.</summary>
    void Stop(SoundHandle handle);
}

/// <summary>Silent audio that records every call; for tests and for machines without a sound device.</summary>
public sealed class NullAudio : IAudio
{
    private readonly Dictionary<int, string> loops = [];
    private int nextHandle;

    /// <inheritdoc />
    public bool Muted { get; set; }

    /// <summary>Every call in order: "Play path", "PlayLoop path", "Stop path".</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The clips that would have been heard (played while not muted), in order.</summary>
    public List<string> Played { get; } = [];

    /// <summary>Clips looping now.</summary>
    public IReadOnlyCollection<string> Looping => loops.Values;

    /// <inheritdoc />
    public void Play(string clipPath)
    {
        Calls.Add($"Play {clipPath}");
        if (!Muted)
            Played.Add(clipPath);
    }

    /// <inheritdoc />
    public SoundHandle PlayLoop(string clipPath)
    {
        Calls.Add($"PlayLoop {clipPath}");
        if (!Muted)
            Played.Add(clipPath);
        var handle = new SoundHandle(++nextHandle);
        loops[handle.Id] = clipPath;
        return handle;
    }

    /// <inheritdoc />
    public void Stop(SoundHandle handle)
    {
        if (loops.Remove(handle.Id, out var path))
            Calls.Add($"Stop {path}");
    }
}
