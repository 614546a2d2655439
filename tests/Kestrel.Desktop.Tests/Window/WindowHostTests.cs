/*
 * Tests what is settled around opening a window: whether a display can be there, and which size
 * the window starts with. The display cases pass the environment, the socket lookup and the
 * opening attempt to DisplayCheck as delegates, so no real server is needed. The settings cases go
 * through a DataFolder under the temp path, with a fresh name for each run, and delete it
 * afterwards.
 */
using Kestrel.Desktop.Window;
using Kestrel.Engine.Services;

namespace Kestrel.Desktop.Tests.Window;

public class WindowHostTests
{
    [Theory]
    [InlineData(null, null, false, true, true)]
    [InlineData("", "  ", false, true, true)]
    [InlineData(":0", null, true, true, false)]
    [InlineData(":77", null, false, true, true)]
    [InlineData(":77.0", null, false, true, true)]
    [InlineData(":77", "wayland-0", false, true, false)]
    // The window layer speaks X only: Wayland without its X server (no DISPLAY) crashed it.
    [InlineData(null, "wayland-0", false, true, true)]
    [InlineData("otherhost:0", null, false, true, false)]
    // A stale socket, or an address with nothing behind it: only opening the display shows it (the window layer crashed there).
    [InlineData(":0", null, true, false, true)]
    [InlineData("127.0.0.1:5", null, false, false, true)]
    [InlineData("bad\nname:0", null, false, false, true)]
    public void DisplayCheck_RefusesOnlyWhenNoServerCanBeThere(string? display, string? wayland, bool socketThere, bool opens, bool refused)
    {
        // The cases rest on X11 display names and socket paths, so on Windows and macOS they pass
        // without checking anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        string? checkedSocket = null;
        // A null result means the window may be opened; otherwise it is the reason. The socket
        // delegate also records the path it was asked for.
        var why = DisplayCheck.WhyNoDisplay(name => env.GetValueOrDefault(name), path => { checkedSocket = path; return socketThere; }, _ => opens);
        Assert.Equal(refused, why != null);
        // The reason has to stay on one line even when DISPLAY itself holds a line break, as in
        // the last case.
        if (why != null)
            Assert.DoesNotContain('\n', why);
        // The screen number after the dot is not part of the socket's name: ":77.0" looks for X77.
        if (display == ":77.0")
            Assert.Equal("/tmp/.X11-unix/X77", checkedSocket);
    }

    /// <summary>
    /// One bad value drops the whole file: the third case loses its Fullscreen too, and the fourth
    /// loses its usable height of 700 and gets 600.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("{\"Width\": 1, \"Height\": 1, \"Fullscreen\": true}")]
    [InlineData("{\"Width\": 99999, \"Height\": 700}")]
    [InlineData("null")]
    public void Window_settings_fall_back_to_the_default_size_on_bad_files(string? contents)
    {
        var data = new DataFolder(Path.Combine(Path.GetTempPath(), "kestrel-window-" + Guid.NewGuid().ToString("N")));
        try
        {
            // Null stands for no file at all; then nothing is written here, and the cleanup must
            // allow for a folder that does not exist.
            if (contents != null)
                data.WriteAllTextAtomic(WindowSettings.FileName, contents);
            var settings = WindowSettings.Load(data, 1024, 600);
            Assert.Equal((1024, 600, false), (settings.Width, settings.Height, settings.Fullscreen));
        }
        finally
        {
            if (Directory.Exists(data.Root))
                Directory.Delete(data.Root, recursive: true);
        }
    }

    /// <summary>
    /// Saving clamps each side on its own: in the second case the width comes down to the maximum
    /// while the height stays 900.
    /// </summary>
    [Theory]
    [InlineData(100, 50, WindowSettings.MinimumSide, WindowSettings.MinimumSide)]
    [InlineData(2147483647, 900, WindowSettings.MaximumSide, 900)]
    [InlineData(1600, 900, 1600, 900)]
    public void Window_settings_save_only_sizes_their_loader_takes_back(int width, int height, int savedWidth, int savedHeight)
    {
        var data = new DataFolder(Path.Combine(Path.GetTempPath(), "kestrel-window-" + Guid.NewGuid().ToString("N")));
        try
        {
            // TrySave returns null on success.
            Assert.Null(new WindowSettings { Width = width, Height = height }.TrySave(data));
            var loaded = WindowSettings.Load(data, 1280, 720);
            Assert.Equal((savedWidth, savedHeight), (loaded.Width, loaded.Height));
        }
        finally
        {
            Directory.Delete(data.Root, recursive: true);
        }
    }

    [Fact]
    public void Window_settings_round_trip_through_the_data_folder()
    {
        var data = new DataFolder(Path.Combine(Path.GetTempPath(), "kestrel-window-" + Guid.NewGuid().ToString("N")));
        try
        {
            Assert.Null(new WindowSettings { Width = 1600, Height = 900, Fullscreen = true }.TrySave(data));
            // The defaults passed here differ from the saved size, so a load that fell back to
            // them would fail the test.
            var loaded = WindowSettings.Load(data, 1280, 720);
            Assert.Equal((1600, 900, true), (loaded.Width, loaded.Height, loaded.Fullscreen));
        }
        finally
        {
            Directory.Delete(data.Root, recursive: true);
        }
    }
}
