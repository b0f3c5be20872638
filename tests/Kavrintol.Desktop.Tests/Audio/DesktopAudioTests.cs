/*
 * Drives DesktopAudio against a fake device, so that voice limits, muting, loop handles and
 * failures can be checked without sound hardware. DesktopAudio asks the factory it is given for a
 * clip, asks the clip for a voice and starts it; the fakes note each step in lists on the shared
 * FakeDevice, which the tests read afterwards along with the log. xUnit builds a new instance of
 * the class for each test, so log and device start empty. One test opens the real device instead
 * and accepts either sound or silence.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Desktop.Audio;
using Kavrintol.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Kavrintol.Desktop.Tests.Audio;

public sealed class DesktopAudioTests
{
    private const string Click = AudioUtil.ClipFolder + AudioUtil.ButtonClick;
    private const string Tick = AudioUtil.ClipFolder + AudioUtil.CountDown;

    private readonly MemoryLog log = new();
    private readonly FakeDevice device = new();

    /// <summary>
    /// The last row is an ordinary exception, to show that on the first clip the kind of failure
    /// makes no difference.
    /// </summary>
    public static TheoryData<Exception> DeviceFailures() => new()
    {
        new NoAudioHardwareException("no device"),
        new DllNotFoundException("libopenal"),
        new TypeInitializationException("OpenAL", new DllNotFoundException("libopenal")),
        new InvalidOperationException("context"),
        new ArgumentException("anything at all on the first clip"),
    };

    [Theory]
    [MemberData(nameof(DeviceFailures))]
    public void A_device_that_fails_on_the_first_clip_goes_silent_and_says_so_once(Exception failure)
    {
        int attempts = 0;
        // This factory throws on each call, so the count of attempts tells whether later plays,
        // loops or a change of Muted ask the device again.
        var audio = new DesktopAudio(log, (_, _, _) =>
        {
            attempts++;
            throw failure;
        });

        audio.Play(Click);
        audio.Play(Click);
        audio.Play(AudioUtil.ClipFolder + AudioUtil.Win);
        var first = audio.PlayLoop(Tick);
        var second = audio.PlayLoop(Tick);
        audio.Stop(first);
        audio.Muted = true;
        audio.Muted = false;

        Assert.True(audio.IsSilent);
        Assert.Equal(1, attempts);
        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
        // Callers keep and stop handles without knowing that the audio is silent, so even then
        // each loop needs a valid handle of its own.
        Assert.True(first.IsValid && second.IsValid && first != second);
    }

    [Fact]
    public void A_later_clip_that_fails_to_load_is_skipped_alone()
    {
        var audio = new DesktopAudio(log, (clip, pcm, rate) =>
            clip == AudioUtil.Win ? throw new ArgumentException("bad buffer") : device.Create(clip, pcm, rate));

        // A clip has to load first. Were Win the first one, the same ArgumentException would
        // silence the whole device, as in the test above.
        audio.Play(Click);
        audio.Play(AudioUtil.ClipFolder + AudioUtil.Win);
        audio.Play(AudioUtil.ClipFolder + AudioUtil.Win);
        audio.Play(Click);

        Assert.False(audio.IsSilent);
        Assert.Equal(2, device.Voices.Count(v => v.Clip == AudioUtil.ButtonClick && v.Played));
        // Win is played twice but logged once, and as an error rather than the warning used for a
        // missing device.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(AudioUtil.Win));
    }

    [Fact]
    public void An_unknown_clip_is_reported_once_and_the_rest_still_play()
    {
        var audio = new DesktopAudio(log, device.Create);

        // The unknown name comes before any clip has loaded, which shows that it is not taken for
        // a device failure.
        audio.Play("audio/SFX/trumpet");
        audio.Play("audio/SFX/trumpet");
        var loop = audio.PlayLoop("audio/SFX/trumpet");
        audio.Stop(loop);
        audio.Play(Click);

        Assert.Single(log.Entries);
        Assert.Contains("audio/SFX/trumpet", log.Entries[0].Message);
        Assert.True(loop.IsValid);
        // The unknown name never reached the factory.
        Assert.Equal([AudioUtil.ButtonClick], device.Loaded);
        Assert.False(audio.IsSilent);
    }

    [Fact]
    public void A_clip_is_loaded_once_and_given_the_synthesized_pcm()
    {
        var audio = new DesktopAudio(log, device.Create);
        for (int i = 0; i < 3; i++)
            audio.Play(Click);

        Assert.Equal([AudioUtil.ButtonClick], device.Loaded);
        // Compares bytes, not references, because the fake keeps a copy.
        Assert.True(device.Pcm[AudioUtil.ButtonClick].SequenceEqual(SoundSynth.GetPcm(AudioUtil.ButtonClick).ToArray()));
        Assert.Equal(SoundSynth.SampleRate, device.SampleRate);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_bare_clip_name_plays_like_its_path()
    {
        var audio = new DesktopAudio(log, device.Create);
        audio.Play(AudioUtil.ButtonClick);
        audio.Play(Click);
        // One load for two spellings shows that both lead to the same cached clip.
        Assert.Equal([AudioUtil.ButtonClick], device.Loaded);
        Assert.Equal(2, device.Voices.Count(v => v.Played));
    }

    [Fact]
    public void Too_many_copies_of_one_clip_stop_the_oldest()
    {
        var audio = new DesktopAudio(log, device.Create);
        // Two plays over the limit, so the two oldest voices must give way.
        for (int i = 0; i < DesktopAudio.MaxVoicesPerClip + 2; i++)
            audio.Play(Click);

        Assert.Equal(DesktopAudio.MaxVoicesPerClip, device.Voices.Count(v => v.IsPlaying));
        Assert.False(device.Voices[0].IsPlaying);
        Assert.True(device.Voices[0].Disposed);
        Assert.True(device.Voices[^1].IsPlaying);
        Assert.Equal(DesktopAudio.MaxVoicesPerClip, audio.PlayingCount);
    }

    [Fact]
    public void Too_many_voices_in_all_stop_the_oldest()
    {
        var audio = new DesktopAudio(log, device.Create);
        string[] clips = [.. SoundSynth.ClipNames];
        // Cycling through the names spreads the plays over many clips, so that the limit for a
        // single clip does not hide the limit for all.
        for (int i = 0; i < DesktopAudio.MaxVoices + 1; i++)
            audio.Play(clips[i % clips.Length]);

        Assert.Equal(DesktopAudio.MaxVoices, device.Voices.Count(v => v.IsPlaying));
        Assert.False(device.Voices[0].IsPlaying);
    }

    [Fact]
    public void Finished_voices_are_freed_and_do_not_count()
    {
        var audio = new DesktopAudio(log, device.Create);
        for (int i = 0; i < DesktopAudio.MaxVoicesPerClip; i++)
            audio.Play(Click);
        // Finish ends a voice without disposing it, as when a clip runs out, so a disposed voice
        // below was freed by DesktopAudio.
        foreach (var voice in device.Voices)
            voice.Finish();
        // The finished voices must be freed by the time this play returns, since nothing else is
        // called before the check.
        audio.Play(Click);

        Assert.All(device.Voices.Take(DesktopAudio.MaxVoicesPerClip), v => Assert.True(v.Disposed));
        Assert.Equal(1, audio.PlayingCount);
    }

    [Fact]
    public void Muted_audio_plays_no_one_shot_and_silences_loops_without_losing_them()
    {
        var audio = new DesktopAudio(log, device.Create);
        var loop = audio.PlayLoop(Tick);
        var ticking = device.Voices.Single();
        Assert.True(ticking.IsLooped);
        Assert.Equal(1f, ticking.Volume);

        audio.Muted = true;
        audio.Play(Click);
        // A loop started while muted still gets a voice, at volume 0, so that unmuting can bring
        // it in.
        var mutedLoop = audio.PlayLoop(Tick);

        Assert.Equal(0f, ticking.Volume);
        Assert.True(ticking.IsPlaying);
        // The muted one-shot is dropped, not kept for later: no voice was even made for it.
        Assert.DoesNotContain(device.Voices, v => v.Clip == AudioUtil.ButtonClick);
        Assert.Equal(0f, device.Voices[^1].Volume);

        audio.Muted = false;
        // Covers both loops, the one running before the mute and the one started during it.
        Assert.All(device.Voices, v => Assert.Equal(1f, v.Volume));

        audio.Stop(loop);
        audio.Stop(mutedLoop);
        Assert.All(device.Voices, v => Assert.True(v.Disposed));
    }

    [Fact]
    public void Muting_cuts_the_one_shots_that_still_sound()
    {
        var audio = new DesktopAudio(log, device.Create);
        audio.Play(AudioUtil.Win);
        audio.Muted = true;
        // One-shots are stopped outright, whereas a loop keeps running at volume 0.
        Assert.False(device.Voices.Single().IsPlaying);
    }

    [Fact]
    public void Stopping_an_unknown_or_stopped_loop_is_ignored()
    {
        var audio = new DesktopAudio(log, device.Create);
        var loop = audio.PlayLoop(Tick);
        audio.Stop(loop);
        audio.Stop(loop);
        // Neither the default handle nor an invented number belongs to a running loop.
        audio.Stop(default);
        audio.Stop(new SoundHandle(12345));

        Assert.True(device.Voices.Single().Disposed);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_voice_that_cannot_start_skips_that_play_and_is_reported_once()
    {
        // The first two starts throw and the third works, which gives one log entry for two
        // failures and one playing voice at the end.
        device.FailPlays = 2;
        var audio = new DesktopAudio(log, device.Create);
        audio.Play(Click);
        audio.Play(Click);
        audio.Play(Click);

        Assert.Single(log.Entries);
        Assert.False(audio.IsSilent);
        Assert.Equal(1, audio.PlayingCount);
    }

    [Fact]
    public void The_count_down_through_the_client_loops_and_stops()
    {
        var audio = new DesktopAudio(log, device.Create);
        var util = new AudioUtil(audio);
        util.PlayCountDownSound();
        util.PlayCountDownSound();
        util.StopCountDownSound();

        // Single also proves that the second start made no second voice.
        var voice = device.Voices.Single();
        Assert.True(voice.IsLooped);
        Assert.True(voice.Played);
        Assert.True(voice.Disposed);
    }

    [Fact]
    public void Disposing_stops_everything_and_frees_the_clips()
    {
        var audio = new DesktopAudio(log, device.Create);
        audio.Play(Click);
        audio.PlayLoop(Tick);
        audio.Dispose();

        Assert.All(device.Voices, v => Assert.True(v.Disposed && !v.IsPlaying));
        Assert.All(device.Clips, c => Assert.True(c.Disposed));
    }

    [Fact]
    public void The_real_device_plays_every_clip_or_goes_silent_without_crashing()
    {
        // The result depends on the machine. A warning about a missing device is accepted; an
        // error entry would mean that a clip failed on a device that works.
        using var audio = DesktopAudio.TryCreate(log);
        foreach (string clip in SoundSynth.ClipNames)
            audio.Play(AudioUtil.ClipFolder + clip);
        var loop = audio.PlayLoop(Tick);
        audio.Stop(loop);
        Assert.True(loop.IsValid);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Stands in for the sound device. Its lists keep the order of creation, so the first voice is
    /// the oldest and the last the newest.
    /// </summary>
    private sealed class FakeDevice
    {
        public List<string> Loaded { get; } = [];
        public Dictionary<string, byte[]> Pcm { get; } = [];
        public List<FakeClip> Clips { get; } = [];
        public List<FakeVoice> Voices { get; } = [];
        public int SampleRate { get; private set; }
        /// <summary>
        /// How many voice starts are still to throw, counted across all voices of the device.
        /// </summary>
        public int FailPlays { get; set; }

        public ISoundClip Create(string clip, ReadOnlyMemory<byte> pcm, int sampleRate)
        {
            Loaded.Add(clip);
            // Copied, so that the record does not depend on what later happens to the caller's
            // buffer.
            Pcm[clip] = pcm.ToArray();
            SampleRate = sampleRate;
            var made = new FakeClip(this, clip);
            Clips.Add(made);
            return made;
        }
    }

    private sealed class FakeClip(FakeDevice device, string clip) : ISoundClip
    {
        public bool Disposed { get; private set; }

        public ISoundVoice CreateVoice()
        {
            var voice = new FakeVoice(device, clip);
            // Recorded before it is started, so a voice whose Play throws is in the list too.
            device.Voices.Add(voice);
            return voice;
        }

        public void Dispose() => Disposed = true;
    }

    private sealed class FakeVoice(FakeDevice device, string clip) : ISoundVoice
    {
        public string Clip { get; } = clip;
        public bool IsLooped { get; set; }
        public float Volume { get; set; } = 1;
        public bool IsPlaying { get; private set; }
        /// <summary>
        /// Stays true after the voice stops, so tests can count plays that are already over.
        /// </summary>
        public bool Played { get; private set; }
        public bool Disposed { get; private set; }

        public void Play()
        {
            // Throws before any state changes, so a failed start leaves both Played and IsPlaying
            // false.
            if (device.FailPlays > 0)
            {
                device.FailPlays--;
                throw new InstancePlayLimitException();
            }
            Played = IsPlaying = true;
        }

        public void Stop() => IsPlaying = false;

        /// <summary>
        /// Called by the tests alone, to act out a clip reaching its end.
        /// </summary>
        public void Finish() => IsPlaying = false;

        public void Dispose()
        {
            IsPlaying = false;
            Disposed = true;
        }
    }
}
