namespace Kavrintol.Desktop.Tests.Audio;

public class AudioGuardTests
{
    /// <summary>A machine described by its environment variables and the paths that exist on it.</summary>
    private static bool Visible(string environment, params string[] paths)
    {
        var vars = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2))
            .ToDictionary(v => v[0], v => v[1], StringComparer.Ordinal);
        return AudioGuard.LinuxDeviceVisible(
            name => vars.GetValueOrDefault(name),
            path => paths.Contains(path),
            folder => paths.Any(p => p.StartsWith(folder + "/", StringComparison.Ordinal)),
            folder => paths.Where(p => p.StartsWith(folder + "/", StringComparison.Ordinal)));
    }

    [Theory]
    // Nothing at all (a build server, a container): silent, and the sound library is never asked.
    [InlineData("", false)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", false)]
    // Only a capture device, or control nodes: nothing to play on.
    [InlineData("", false, "/dev/snd/controlC0", "/dev/snd/pcmC0D0c")]
    [InlineData("", true, "/dev/snd/controlC0", "/dev/snd/pcmC0D0p")]
    [InlineData("", true, "/dev/dsp")]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", true, "/run/user/1000/pulse/native")]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", true, "/run/user/1000/pipewire-0")]
    [InlineData("PULSE_SERVER=tcp:host", true)]
    // A driver list chosen for the sound library (the tests' null device) is always tried.
    [InlineData("ALSOFT_DRIVERS=null", true)]
    public void Sound_is_tried_only_where_a_way_to_play_it_can_be_seen(string environment, bool expected, params string[] paths) =>
        Assert.Equal(expected, Visible(environment, paths));
}
