using System.Text;
using Kestrel.Engine.Services;

namespace Kestrel.Engine.Tests.Services;

public class DataFolderTests
{
    // Fixture paths are written Unix-style; GetFullPath makes them absolute on any platform.
    private static string? Abs(string? path) => path != null && path.StartsWith('/') ? Path.GetFullPath(path) : path;

    [Theory]
    [InlineData("/games/override", "/xdg", "/home/ann", "/games/override")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/kestrel")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/kestrel")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/kestrel")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/kestrel")]
    [InlineData(null, null, "relative/home", "/local/kestrel")]
    [InlineData(null, null, null, "/local/kestrel")]
    public void Resolve_follows_override_then_xdg_then_home_then_local_data(string? overridePath, string? xdg, string? home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Abs(xdg), ["HOME"] = Abs(home) };

        var resolved = DataFolder.Resolve(Abs(overridePath), name => environment[name], () => Abs("/local")!);

        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(resolved));
    }

    [Fact]
    public void Resolve_makes_a_relative_override_absolute_and_refuses_an_empty_one()
    {
        var resolved = DataFolder.Resolve(Path.Combine("saves", "here"));

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "here"), resolved);
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(" "));
    }

    [Theory]
    [InlineData("settings.json")]
    [InlineData("saves/slot1.json")]
    [InlineData("saves/./slot1.json")]
    [InlineData("..hidden")]
    public void Path_of_keeps_safe_names_inside_the_root(string name)
    {
        var folder = new DataFolder(Path.Combine(Path.GetTempPath(), "kestrel-root"));

        var path = folder.PathOf(name);

        Assert.Equal(Path.GetFullPath(Path.Combine(folder.Root, name)), path);
        Assert.StartsWith(folder.Root + Path.DirectorySeparatorChar, path);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("\\windows\\win.ini")]
    [InlineData("..")]
    [InlineData("../settings.json")]
    [InlineData("saves/../../settings.json")]
    [InlineData("saves\\..\\..\\settings.json")]
    [InlineData("saves/..")]
    [InlineData("saves/")]
    [InlineData(".")]
    [InlineData("bad\0name")]
    public void Path_of_refuses_names_that_leave_the_root_or_name_no_file(string name)
    {
        var folder = new DataFolder(Path.Combine(Path.GetTempPath(), "kestrel-root"));

        var error = Assert.Throws<ArgumentException>(() => folder.PathOf(name));

        Assert.StartsWith("Data file name", error.Message);
    }

    [Fact]
    public void Try_read_all_text_is_false_for_missing_or_unreadable_files_and_true_for_written_ones()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(Path.Combine(temp.Path, "not-created-yet"));

        Assert.False(folder.TryReadAllText("settings.json", out var missing));
        Assert.Equal("", missing);

        folder.Ensure();
        Directory.CreateDirectory(folder.PathOf("a-folder"));
        Assert.False(folder.TryReadAllText("a-folder", out _));
        // A named pipe would block the read until something writes to it, at every start.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", folder.PathOf("a-pipe")))
            mkfifo.WaitForExit();
        Assert.False(folder.TryReadAllText("a-pipe", out var piped));
        Assert.Equal("", piped);

        folder.WriteAllTextAtomic("note.txt", "hello");
        Assert.True(folder.TryReadAllText("note.txt", out var text));
        Assert.Equal("hello", text);
    }

    [Fact]
    public void Write_all_text_atomic_creates_folders_replaces_the_file_and_leaves_no_temporary_files()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(Path.Combine(temp.Path, "data"));

        folder.WriteAllTextAtomic("saves/slot1.json", "old contents that are longer");
        folder.WriteAllTextAtomic("saves/slot1.json", "né");

        // Exact bytes: no byte order mark and no leftovers of the longer old contents.
        Assert.Equal(Encoding.UTF8.GetBytes("né"), File.ReadAllBytes(folder.PathOf("saves/slot1.json")));
        Assert.Equal([folder.PathOf("saves/slot1.json")], Directory.GetFiles(folder.PathOf("saves")));
    }

    [Fact]
    public void Atomic_file_write_all_text_throws_when_the_target_cannot_be_replaced_and_keeps_no_temporary_file()
    {
        using var temp = new TempFolder();
        // A folder where the file should go makes the final rename fail after the temporary file exists.
        Directory.CreateDirectory(temp.File("settings.json"));

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(temp.File("settings.json"), "{}"));

        Assert.Empty(Directory.GetFiles(temp.Path));
    }
}
