using Kavrintol.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Kavrintol.Desktop;

/// <summary>Finds out once whether sound can be played. A machine without a sound device (or without the sound
/// library) goes on silent; nothing audio-related may stop the program from starting.</summary>
public static class AudioGuard
{
    private static bool? available;

    /// <summary>Whether a sound device answered; probes it on the first call.</summary>
    public static bool IsAvailable(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (available is { } known)
            return known;
        available = Probe(log);
        return available.Value;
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
