/*
 * Checks the guesses made about a machine, whether it has sound output and whether to ask for
 * multisampling, and the recognition of image formats. The probes take their directory listing,
 * file check and environment lookup as functions, so Dirs and Env can describe an invented
 * machine. Off Linux the probe tests return at once; the image test needs no fakes and runs on any
 * system.
 */
using Zentarra.Desktop.Audio;
using Zentarra.Desktop.Hosting;
using Zentarra.Desktop.Rendering;

namespace Zentarra.Tests.Desktop;

public class ProbeTests
{
    /// <summary>
    /// A directory not listed yields a default tuple with null Names, which becomes an empty array,
    /// so it looks empty instead of throwing.
    /// </summary>
    private static Func<string, IEnumerable<string>> Dirs(params (string Dir, string[] Names)[] dirs) =>
        d => dirs.FirstOrDefault(x => x.Dir == d).Names ?? Array.Empty<string>();

    /// <summary>
    /// A key not listed yields a default tuple whose Value is null, just as an unset variable
    /// reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        k => vars.FirstOrDefault(v => v.Key == k).Value;

    [Theory]
    [InlineData(new[] { "controlC0", "pcmC0D0p", "pcmC0D0c" }, true)]
    [InlineData(new[] { "controlC0", "pcmC0D0c" }, false)]   // a capture device only
    [InlineData(new[] { "seq", "timer" }, false)]
    [InlineData(new string[0], false)]
    public void Alsa_playback_devices_count_as_sound_output(string[] devices, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // No file exists and no variable is set here, so the answer rests on the device names
        // alone.
        Assert.Equal(expected, AudioDeviceProbe.LikelyHasOutput(Dirs(("/dev/snd", devices)), _ => false, Env()));
    }

    [Fact]
    public void A_sound_server_socket_or_address_counts_as_sound_output()
    {
        if (!OperatingSystem.IsLinux()) return;
        var none = Dirs();
        // The file check says yes to a single path, which pins down how the socket path is put
        // together from XDG_RUNTIME_DIR.
        Assert.True(AudioDeviceProbe.LikelyHasOutput(none, p => p == "/run/user/1000/pulse/native", Env(("XDG_RUNTIME_DIR", "/run/user/1000"))));
        Assert.True(AudioDeviceProbe.LikelyHasOutput(none, p => p == "/run/user/1000/pipewire-0", Env(("XDG_RUNTIME_DIR", "/run/user/1000"))));
        Assert.True(AudioDeviceProbe.LikelyHasOutput(none, _ => false, Env(("PULSE_SERVER", "tcp:host"))));
        // The runtime directory by itself proves nothing; a socket has to be in it.
        Assert.False(AudioDeviceProbe.LikelyHasOutput(none, _ => false, Env(("XDG_RUNTIME_DIR", "/run/user/1000"))));
    }

    [Fact]
    public void The_sound_setting_overrides_the_guess()
    {
        if (!OperatingSystem.IsLinux()) return;
        // All other signs point the other way: a playback device and every socket exist, yet "off"
        // wins. The next line has no sign at all, yet "on" wins.
        Assert.False(AudioDeviceProbe.LikelyHasOutput(Dirs(("/dev/snd", new[] { "pcmC0D0p" })), _ => true, Env(("ZENTARRA_AUDIO", "off"))));
        Assert.True(AudioDeviceProbe.LikelyHasOutput(Dirs(), _ => false, Env(("ZENTARRA_AUDIO", "on"))));
    }

    [Fact]
    public void Multisampling_is_asked_for_only_with_a_graphics_device()
    {
        if (!OperatingSystem.IsLinux()) return;
        var gpu = Dirs(("/dev/dri", new[] { "card0", "renderD128" }));
        Assert.True(GraphicsProbe.WantMultisampling(gpu, Env(("XDG_SESSION_TYPE", "x11"))));
        Assert.True(GraphicsProbe.WantMultisampling(Dirs(("/dev", new[] { "nvidia0", "nvidiactl" })), Env(("XDG_SESSION_TYPE", "x11"))));
        Assert.False(GraphicsProbe.WantMultisampling(Dirs(("/dev", new[] { "nvidiactl" })), Env()));
        Assert.False(GraphicsProbe.WantMultisampling(Dirs(), Env()));
        // The device is still listed in this and the next case; forced software rendering, or an
        // authority file made by xvfb-run, outweighs it.
        Assert.False(GraphicsProbe.WantMultisampling(gpu, Env(("LIBGL_ALWAYS_SOFTWARE", "1"))));
        Assert.False(GraphicsProbe.WantMultisampling(gpu, Env(("XAUTHORITY", "/tmp/xvfb-run.abc/Xauthority"))));
        Assert.True(GraphicsProbe.WantMultisampling(Dirs(), Env(("ZENTARRA_MSAA", "on"))));
        Assert.False(GraphicsProbe.WantMultisampling(gpu, Env(("ZENTARRA_MSAA", "off"))));
    }

    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, ".png")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10 }, ".jpg")]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0 }, ".gif")]
    [InlineData(new byte[] { (byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, ".bmp")]
    [InlineData(new byte[] { (byte)'q', (byte)'o', (byte)'i', (byte)'f', 0 }, ".qoi")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E }, null)]              // cut short
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l' }, null)]  // an error page, not a picture
    [InlineData(new byte[0], null)]
    public void Image_bytes_are_recognised_by_their_signature(byte[] data, string? extension)
    {
        // Only the leading bytes decide, and null means not recognised, which covers empty and
        // cut-off data too.
        Assert.Equal(extension, ImageFormat.Sniff(data));
    }
}
