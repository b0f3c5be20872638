using Kavrintol.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Kavrintol.Desktop;

/// <summary>Finds out once whether sound can be played. A machine without a sound device (or without the sound
/// library) goes on silent; nothing audio-related may stop the program from starting. On Linux a machine where no
/// sound server or playback device can be seen is silent without asking the sound library at all: its probing of
/// ALSA would print a screenful of ALSA errors on every start. A driver list chosen in ALSOFT_DRIVERS is always
/// honoured (the tests' "null" device among them).</summary>
public static class AudioGuard
{
    private static bool? available;

    /// <summary>Whether a sound device answered; probes it on the first call.</summary>
    public static bool IsAvailable(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (available is { } known)
            return known;
        if (OperatingSystem.IsLinux() && !LinuxDeviceVisible(Environment.GetEnvironmentVariable, File.Exists, Directory.Exists, ListFolder))
        {
            log.Info("No sound device or sound server found; going on silent.");
            available = false;
            return false;
        }
        available = Probe(log);
        return available.Value;
    }

    /// <summary>Whether a Linux machine shows any way to play sound: a driver list chosen for the sound library, a
    /// PulseAudio or PipeWire server (named, or its socket in the user's runtime folder), an ALSA playback device
    /// or an OSS one.</summary>
    public static bool LinuxDeviceVisible(Func<string, string?> environment, Func<string, bool> fileExists, Func<string, bool> folderExists,
        Func<string, IEnumerable<string>> folderEntries)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(fileExists);
        ArgumentNullException.ThrowIfNull(folderExists);
        ArgumentNullException.ThrowIfNull(folderEntries);
        if (!string.IsNullOrEmpty(environment("ALSOFT_DRIVERS")) || !string.IsNullOrEmpty(environment("PULSE_SERVER")))
            return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (fileExists("/dev/dsp"))
            return true;
        // ALSA playback devices are /dev/snd/pcmC<card>D<device>p.
        return folderExists("/dev/snd")
            && folderEntries("/dev/snd").Any(path => Path.GetFileName(path) is { } name && name.StartsWith("pcmC", StringComparison.Ordinal)
                && name.EndsWith('p'));
    }

    private static IEnumerable<string> ListFolder(string folder)
    {
        try
        {
            return Directory.GetFileSystemEntries(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static bool Probe(ILog log)
    {
        try
        {
            // A one-sample silent clip opens the device the way every later clip would.
            using var probe = new SoundEffect(new byte[2], 22050, AudioChannels.Mono);
            return true;
        }
        catch (NoAudioHardwareException e)
        {
            log.Warn($"No sound device; going on silent ({e.Message}).");
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or InvalidOperationException
            or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warn($"Sound could not start; going on silent ({e.GetType().Name}: {e.Message}).");
        }
        return false;
    }
}
