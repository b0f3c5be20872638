using Kavrintol.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Kavrintol.Desktop.Audio;

/// <summary>Plays the synthesized clips on the desktop. Clips are loaded into the device on their first play. When
/// the device cannot be opened (no sound hardware, no sound library) it says so once and stays silent for the rest
/// of the run; a clip name it does not know is reported once and ignored. Main thread only.</summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    /// <summary>At most this many one-shot copies of one clip sound together; a new one stops the oldest.</summary>
    public const int MaxVoicesPerClip = 3;

    /// <summary>At most this many one-shot voices sound together.</summary>
    public const int MaxVoices = 16;

    private readonly ILog log;
    private readonly SoundClipFactory factory;
    private readonly Dictionary<string, ISoundClip?> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<(string Clip, ISoundVoice Voice)> voices = [];
    private readonly Dictionary<int, ISoundVoice?> loops = [];
    private bool muted;
    private int nextHandle;

    /// <summary>Audio on the given device factory (MonoGame's by default).</summary>
    public DesktopAudio(ILog log, SoundClipFactory? factory = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.factory = factory ?? MonoGameSound.Create;
    }

    private DesktopAudio(ILog log, bool silent)
        : this(log) => IsSilent = silent;

    /// <summary>Audio on the machine's sound device, or a silent instance when there is none (the reason is
    /// logged once). Starts making the clips in the background so first plays do not wait.</summary>
    public static DesktopAudio TryCreate(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!AudioGuard.IsAvailable(log))
            return new DesktopAudio(log, silent: true);
        _ = Task.Run(() =>
        {
            try
            {
                SoundSynth.WarmUp();
            }
            catch (Exception e)
            {
                log.Error("Making the sounds failed", e);
            }
        });
        return new DesktopAudio(log);
    }

    /// <summary>True once the device is known to be missing: nothing will ever be heard.</summary>
    public bool IsSilent { get; private set; }

    /// <summary>One-shot voices still sounding (for diagnostics).</summary>
    public int PlayingCount
    {
        get
        {
            Prune();
            return voices.Count;
        }
    }

    /// <inheritdoc />
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value)
                return;
            muted = value;
            foreach (var voice in loops.Values)
                Try(voice, v => v.Volume = value ? 0 : 1);
            if (value)
            {
                foreach (var (_, voice) in voices)
                    Release(voice);
                voices.Clear();
            }
        }
    }

    /// <inheritdoc />
    public void Play(string clipPath)
    {
        if (muted || IsSilent || Load(clipPath) is not { } clip)
            return;
        string name = SoundSynth.ClipName(clipPath);
        Prune();
        var same = voices.FindAll(v => v.Clip == name);
        if (same.Count >= MaxVoicesPerClip)
            Drop(voices.IndexOf(same[0]));
        if (voices.Count >= MaxVoices)
            Drop(0);
        if (Start(clip, looped: false) is { } voice)
            voices.Add((name, voice));
    }

    /// <inheritdoc />
    public SoundHandle PlayLoop(string clipPath)
    {
        var handle = new SoundHandle(++nextHandle);
        ISoundVoice? voice = null;
        if (!IsSilent && Load(clipPath) is { } clip)
            voice = Start(clip, looped: true);
        loops[handle.Id] = voice;
        return handle;
    }

    /// <inheritdoc />
    public void Stop(SoundHandle handle)
    {
        if (loops.Remove(handle.Id, out var voice) && voice is not null)
            Release(voice);
    }

    /// <summary>Stops every voice and frees the clips.</summary>
    public void Dispose()
    {
        foreach (var (_, voice) in voices)
            Release(voice);
        voices.Clear();
        foreach (var voice in loops.Values)
            if (voice is not null)
                Release(voice);
        loops.Clear();
        foreach (var clip in clips.Values)
            Try(clip, c => c.Dispose());
        clips.Clear();
    }

    private ISoundClip? Load(string clipPath)
    {
        if (clipPath is null)
            return null;
        string name = SoundSynth.ClipName(clipPath);
        if (clips.TryGetValue(name, out var loaded))
            return loaded;
        if (!SoundSynth.TryGetPcm(name, out var pcm))
        {
            ReportOnce("unknown " + name, LogLevel.Warning, $"No sound named \"{clipPath}\"; it is not played.");
            clips[name] = null;
            return null;
        }
        bool first = clips.Values.All(c => c is null);
        try
        {
            return clips[name] = factory(name, pcm, SoundSynth.SampleRate);
        }
        catch (Exception e) when (first || IsDeviceFailure(e))
        {
            log.Warn($"Sound could not start; going on silent ({e.GetType().Name}: {e.Message}).");
            IsSilent = true;
            return null;
        }
        catch (Exception e)
        {
            ReportOnce("load " + name, LogLevel.Error, $"The sound \"{name}\" could not be loaded ({e.GetType().Name}: {e.Message}).");
            clips[name] = null;
            return null;
        }
    }

    private ISoundVoice? Start(ISoundClip clip, bool looped)
    {
        ISoundVoice? voice = null;
        try
        {
            voice = clip.CreateVoice();
            voice.IsLooped = looped;
            voice.Volume = muted ? 0 : 1;
            voice.Play();
            return voice;
        }
        catch (Exception e)
        {
            // A full mixer (too many voices) or a device that went away: this play is skipped.
            ReportOnce("play " + e.GetType().Name, LogLevel.Warning, $"A sound could not play ({e.GetType().Name}: {e.Message}).");
            if (voice is not null)
                Try(voice, v => v.Dispose());
            return null;
        }
    }

    private void Prune()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            bool playing;
            try
            {
                playing = voices[i].Voice.IsPlaying;
            }
            catch (Exception)
            {
                playing = false;
            }
            if (!playing)
                Drop(i);
        }
    }

    private void Drop(int index)
    {
        Release(voices[index].Voice);
        voices.RemoveAt(index);
    }

    private void Release(ISoundVoice voice) => Try(voice, v =>
    {
        v.Stop();
        v.Dispose();
    });

    private void Try<T>(T? target, Action<T> action)
        where T : class
    {
        if (target is null)
            return;
        try
        {
            action(target);
        }
        catch (Exception e)
        {
            ReportOnce("device " + e.GetType().Name, LogLevel.Warning, $"The sound device failed ({e.GetType().Name}: {e.Message}).");
        }
    }

    private void ReportOnce(string key, LogLevel level, string message)
    {
        if (reported.Add(key))
            log.Write(level, message);
    }

    private static bool IsDeviceFailure(Exception e) => e is NoAudioHardwareException or TypeInitializationException
        or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException;
}
