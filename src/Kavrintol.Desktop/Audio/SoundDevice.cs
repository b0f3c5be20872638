using Microsoft.Xna.Framework.Audio;

namespace Kavrintol.Desktop.Audio;

/// <summary>A clip loaded into the sound device, from which voices are started.</summary>
public interface ISoundClip : IDisposable
{
    /// <summary>A new, stopped voice of this clip.</summary>
    ISoundVoice CreateVoice();
}

/// <summary>One playing (or stopped) copy of a clip.</summary>
public interface ISoundVoice : IDisposable
{
    /// <summary>Whether the voice repeats; set before <see cref="Play"/>.</summary>
    bool IsLooped { get; set; }

    /// <summary>Loudness, 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>False once a one-shot voice has finished or the voice was stopped.</summary>
    bool IsPlaying { get; }

    void Play();

    void Stop();
}

/// <summary>Loads a clip's 16-bit mono PCM into the sound device; throws when there is no device.</summary>
public delegate ISoundClip SoundClipFactory(string clip, ReadOnlyMemory<byte> pcm, int sampleRate);

/// <summary>Clips and voices on MonoGame's <see cref="SoundEffect"/> and <see cref="SoundEffectInstance"/>.</summary>
public static class MonoGameSound
{
    /// <summary>The factory for <see cref="DesktopAudio"/> on a real (or OpenAL null) device.</summary>
    public static ISoundClip Create(string clip, ReadOnlyMemory<byte> pcm, int sampleRate)
    {
        byte[] buffer = pcm.ToArray();
        return new Clip(new SoundEffect(buffer, sampleRate, AudioChannels.Mono) { Name = clip });
    }

    private sealed class Clip(SoundEffect effect) : ISoundClip
    {
        public ISoundVoice CreateVoice() => new Voice(effect.CreateInstance());

        public void Dispose() => effect.Dispose();
    }

    private sealed class Voice(SoundEffectInstance instance) : ISoundVoice
    {
        public bool IsLooped { get => instance.IsLooped; set => instance.IsLooped = value; }

        public float Volume { get => instance.Volume; set => instance.Volume = Math.Clamp(value, 0, 1); }

        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Play() => instance.Play();

        public void Stop() => instance.Stop(immediate: true);

        public void Dispose() => instance.Dispose();
    }
}
