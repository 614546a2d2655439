/*
 * Checks where the data folder is placed, which file names it accepts, and how files in it are
 * read, replaced and moved aside. The location and name tests only compute paths, while the tests
 * that touch the disk each work in a TempFolder of their own. ReplaceSteps is the hook that lets a
 * test watch a replacement step by step or break it off midway. Two tests start the mkfifo
 * program, so they need a system that has it.
 */
using System.Text;
using Kestrel.Engine.Services;

namespace Kestrel.Engine.Tests.Services;

public class DataFolderTests
{
    // Fixture paths are written Unix-style; GetFullPath makes them absolute on any platform.
    private static string? Abs(string? path) => path != null && path.StartsWith('/') ? Path.GetFullPath(path) : path;

    /// <summary>
    /// The override is used exactly as given, while the other sources get a kestrel folder beneath
    /// them. A relative or empty XDG path is passed over in favour of the home folder, and a
    /// relative or missing home in favour of the local data folder.
    /// </summary>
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
        // The indexer throws for a name that is not in the dictionary, so a lookup of some other
        // variable would fail the test.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Abs(xdg), ["HOME"] = Abs(home) };

        var resolved = DataFolder.Resolve(Abs(overridePath), name => environment[name], () => Abs("/local")!);

        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(resolved));
    }

    [Fact]
    public void Resolve_makes_a_relative_override_absolute_and_refuses_an_empty_one()
    {
        var resolved = DataFolder.Resolve(Path.Combine("saves", "here"));

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "here"), resolved);
        // A single space counts as empty. Without the refusal, a blank setting could end up as a
        // path under the current folder.
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(" "));
    }

    /// <summary>
    /// The last name starts with two dots but is an ordinary file name, so a check on the prefix
    /// alone would refuse too much.
    /// </summary>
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
        // The separator is part of the prefix so that a sibling such as kestrel-root2 would not
        // pass as being inside the root.
        Assert.StartsWith(folder.Root + Path.DirectorySeparatorChar, path);
    }

    /// <summary>
    /// Backslashes count as separators on each platform, so those rows must fail on Unix too. A
    /// name like saves/.. stays within the root but resolves to the root itself, and saves/ names a
    /// folder, so neither can be a file.
    /// </summary>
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

        // The path library throws ArgumentException too, for the null character for example. The
        // message shows that the folder's own name check refused it.
        Assert.StartsWith("Data file name", error.Message);
    }

    [Fact]
    public void Try_read_all_text_is_false_for_missing_or_unreadable_files_and_true_for_written_ones()
    {
        using var temp = new TempFolder();
        // The root does not exist yet, and reading from it must report false instead of throwing.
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
        // The second text is 3 bytes in UTF-8, far shorter than the first, so writing over the old
        // file without cutting it would leave a tail.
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

        // ThrowsAny also accepts subclasses of IOException, where Throws would insist on the exact
        // type.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(temp.File("settings.json"), "{}"));

        // GetFiles does not list folders, so the settings.json folder is not counted and only a
        // leftover file could fail this.
        Assert.Empty(Directory.GetFiles(temp.Path));
    }
    /// <summary>
    /// The rows assume the limit of 10 bytes set by the test: ten digits are read and eleven bytes
    /// are too large. The row with the byte order mark holds five bytes but yields two characters,
    /// because the mark is dropped from the text.
    /// </summary>
    public static TheoryData<string, byte[]?, DataReadStatus, string> Reads => new()
    {
        // what stands under the name ("<folder>", "<pipe>" or the bytes; null for nothing), the status, the text or the reason
        { "nothing", null, DataReadStatus.Missing, "there is no such file" },
        { "a folder", Encoding.UTF8.GetBytes("<folder>"), DataReadStatus.Unreadable, "a folder stands there, not a file" },
        { "a named pipe", Encoding.UTF8.GetBytes("<pipe>"), DataReadStatus.Unreadable, "it is not a plain file" },
        { "at the limit", Encoding.UTF8.GetBytes("0123456789"), DataReadStatus.Read, "0123456789" },
        { "one byte over", Encoding.UTF8.GetBytes("0123456789!"), DataReadStatus.TooLarge, "it is larger than" },
        { "a byte order mark", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'], DataReadStatus.Read, "{}" },
        { "empty", [], DataReadStatus.Read, "" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Read_tells_a_missing_file_from_an_unreadable_one_and_from_one_over_the_limit(string label, byte[]? contents, DataReadStatus status, string textOrReason)
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var path = folder.PathOf("save.json");
        // Decoded only to recognise the two markers. An empty array gives an empty string, matches
        // neither and is written as an empty file, while null writes nothing.
        var marker = contents == null ? null : Encoding.UTF8.GetString(contents);
        if (marker == "<folder>")
            Directory.CreateDirectory(path);
        else if (marker == "<pipe>")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        else if (contents != null)
            File.WriteAllBytes(path, contents);

        var read = folder.Read("save.json", limit: 10);

        Assert.Equal(status, read.Status);
        // A successful read is compared in full. For the other statuses the text must be empty,
        // and only the start of the reason is compared, so its ending may vary.
        if (status == DataReadStatus.Read)
            Assert.Equal(textOrReason, read.Text);
        else
            Assert.True(read.Text == "" && read.Reason.StartsWith(textOrReason, StringComparison.Ordinal), $"{label}: {read.Reason}");
    }

    [Fact]
    public void Replace_keeps_the_replaced_file_as_the_backup_and_reports_each_step_it_takes()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var steps = new List<ReplaceStep>();
        folder.ReplaceSteps = steps.Add;

        folder.Replace("save.json", "first", "save.json.bak");
        // With no earlier file there is nothing to keep, so PreviousKept is missing from the steps
        // and no backup appears.
        Assert.Equal([ReplaceStep.TemporaryCreated, ReplaceStep.Written, ReplaceStep.Flushed, ReplaceStep.MovedIntoPlace], steps);
        Assert.False(File.Exists(folder.PathOf("save.json.bak")));

        steps.Clear();
        folder.Replace("save.json", "second", "save.json.bak");
        // The old file is kept only after the new contents are written and flushed, so a failure
        // before that point leaves the old file in place.
        Assert.Equal([ReplaceStep.TemporaryCreated, ReplaceStep.Written, ReplaceStep.Flushed, ReplaceStep.PreviousKept, ReplaceStep.MovedIntoPlace], steps);
        Assert.Equal("second", File.ReadAllText(folder.PathOf("save.json")));
        Assert.Equal("first", File.ReadAllText(folder.PathOf("save.json.bak")));
        // Just the file and its backup remain, which shows that the temporary file is gone.
        Assert.Equal(2, Directory.GetFiles(temp.Path).Length);
    }

    [Fact]
    public void A_cut_write_leaves_its_temporary_file_which_the_next_start_removes_and_nothing_else()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        folder.WriteAllTextAtomic("save.json", "old");
        folder.WriteAllTextAtomic("other.json", "other");
        // Throwing from the hook imitates a program that stops after writing the temporary file
        // but before moving it into place.
        folder.ReplaceSteps = step =>
        {
            if (step == ReplaceStep.Written)
                throw new OperationCanceledException();
        };

        Assert.Throws<OperationCanceledException>(() => folder.Replace("save.json", "new", "save.json.bak"));
        // The hook is removed so that it cannot interrupt the calls that follow.
        folder.ReplaceSteps = null;
        var leftover = Assert.Single(Directory.GetFiles(temp.Path, ".save.json.*.tmp"));
        // This file has the same name pattern but belongs to other.json, so cleaning up after
        // save.json must leave it alone.
        File.WriteAllText(temp.File(".other.json.abc.tmp"), "");

        Assert.Equal(1, folder.RemoveLeftovers("save.json"));

        Assert.False(File.Exists(leftover));
        Assert.Equal("old", File.ReadAllText(folder.PathOf("save.json")));
        Assert.True(File.Exists(temp.File(".other.json.abc.tmp")));
    }

    [Fact]
    public void Move_aside_replaces_an_earlier_one_and_says_why_when_it_cannot()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        File.WriteAllText(folder.PathOf("save.json.bad"), "older");
        File.WriteAllText(folder.PathOf("save.json"), "{ broken");

        // Null means success, and any other result is the reason for the failure.
        Assert.Null(folder.MoveAside("save.json", "save.json.bad"));
        Assert.Equal("{ broken", File.ReadAllText(folder.PathOf("save.json.bad")));
        Assert.False(File.Exists(folder.PathOf("save.json")));
        // The source is already gone by now, and having nothing to move also counts as success.
        Assert.Null(folder.MoveAside("save.json", "save.json.bad"));

        // A folder with something in it where the file should go cannot be replaced.
        File.WriteAllText(folder.PathOf("save.json"), "{ broken again");
        Directory.CreateDirectory(folder.PathOf("taken"));
        File.WriteAllText(Path.Combine(folder.PathOf("taken"), "x"), "");
        // The failed move must leave the source where it was, as the next check confirms, so the
        // contents are not lost.
        Assert.NotNull(folder.MoveAside("save.json", "taken"));
        Assert.Equal("{ broken again", File.ReadAllText(folder.PathOf("save.json")));
    }
}
