/*
 * Runs the game's start and end against a real folder to check how a player's progress is loaded,
 * repaired, backed up and saved. A typical test places files through _folder, calls Start for a
 * run holding the record, settings, host and log, changes something, and calls End, which saves.
 * Another Start on the same folder then shows what reached the disk, so the order Start, End,
 * Start matters. Tables of damaged files and of interrupted saves drive the two largest tests,
 * with expected log lines written as templates whose paths are filled in at run time. The last
 * tests call ProgressObserver directly for saving without a record, double installation and
 * currency limits.
 */
using System.Numerics;
using System.Text;
using Kestrel.Engine.Services;
using Kestrel.Progress;

namespace Kestrel.Game.Tests.Progress;

public sealed class ProgressObserverTests : IDisposable
{
    // A new progress with a bonus delay that always draws 5 and a tip delay of 3, byte for byte.
    private const string NewText =
        """{"SkinsInfo":{"_keys":[0,1,2,3,4,5,6,7,8,9],"_values":[1,0,0,0,0,0,0,0,0,0]},"LevelsInfo":{"_keys":[],"_values":[]},"LastChoosenSkin":0,"Vibrate":true,"_keysCount":0,"_banknoteCount":0,"_nextBonesLevel":5,"_nextBonusLevelTip":3}""";

    // A player's progress: 5 keys, 100 banknotes.
    private const string Good =
        """{"SkinsInfo":{"_keys":[0,1,2,3,4,5,6,7,8,9],"_values":[1,0,0,0,0,0,0,0,0,0]},"LevelsInfo":{"_keys":[1],"_values":[""]},"LastChoosenSkin":0,"Vibrate":true,"_keysCount":5,"_banknoteCount":100,"_nextBonesLevel":5,"_nextBonusLevelTip":3}""";

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// ProgressFolder object, while the several starts inside one case share it. That sharing is
    /// what lets a later start see the files of an earlier one.
    /// </summary>
    private readonly ProgressFolder _folder = new();

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed, so cleanup needs no code in
    /// the tests themselves.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Compares the file before End is called, which proves that the start itself writes it and
    /// that a game killed early still leaves a valid file. The second run changes nothing, so the
    /// backup must hold the same text as the main file.
    /// </summary>
    [Fact]
    public void A_first_start_writes_the_new_progress_at_once_and_the_next_start_loads_it_and_keeps_a_backup()
    {
        var first = _folder.Start();

        Assert.Equal(NewText, File.ReadAllText(_folder.Main, Encoding.UTF8));
        // ReadAllText drops a leading byte order mark, so the text comparison above would pass
        // with one present. Comparing bytes proves that none is written.
        Assert.Equal(Encoding.UTF8.GetBytes(NewText), File.ReadAllBytes(_folder.Main));
        Assert.Equal(["Info: New Progress was created"], first.Log);
        first.End();
        Assert.Equal("Info: Progress saved", first.Log.Last());

        var second = _folder.Start();
        Assert.Equal(["Info: Progress has been loaded"], second.Log);
        second.End();
        Assert.Equal(NewText, File.ReadAllText(_folder.Backup));
    }

    [Fact]
    public void Every_key_of_the_file_is_read_back_and_written_again_as_it_was()
    {
        // The values are picked to differ from a new progress: several skins with cards, a
        // negative key count, the largest int and vibration off. A field that was skipped on
        // reading would therefore show up as its default.
        const string text =
            """{"SkinsInfo":{"_keys":[0,1,2,3,4,5,6,7,8,9],"_values":[1,5,0,0,8,0,0,0,0,20]},"LevelsInfo":{"_keys":[1,2],"_values":["(1.5, 0.0, -2.3)(4.0, 1.0, 0.0)",""]},"LastChoosenSkin":4,"Vibrate":false,"_keysCount":-2,"_banknoteCount":2147483647,"_nextBonesLevel":17,"_nextBonusLevelTip":14}""";
        File.WriteAllText(_folder.Main, text);

        var run = _folder.Start();
        var progress = run.Progress;

        // GetValues returns the skins in numeric order, so the list lines up with "_values" in the
        // file: position 4 is Lunar with 8 cards, position 9 has 20.
        Assert.Equal([1, 5, 0, 0, 8, 0, 0, 0, 0, 20], Enum.GetValues<SkinType>().Select(progress.CardsOf));
        Assert.Equal([1, 2], progress.LevelsInfo.Keys);
        Assert.Equal([new Vector3(1.5f, 0f, -2.3f), new Vector3(4f, 1f, 0f)], StringToVector3Converter.GetVecotorsFromStr(progress.LevelsInfo[1]));
        // A level begun but not banked keeps its empty entry.
        Assert.Equal("", progress.LevelsInfo[2]);
        Assert.Equal(SkinType.Lunar, progress.LastChoosenSkin);
        Assert.False(progress.Vibrate);
        Assert.Equal((-2, int.MaxValue, 17, 14), (progress.KeysCount, progress.BanknoteCount, progress.NextBonusLevel, progress.NextBonusLevelTip));
        // An exact text match also fixes the order of the keys, the lack of spaces and the number
        // format, so renaming or reordering a stored field breaks this line.
        Assert.Equal(text, progress.ToJson());
        // The stored setting reached the asset on the component's first frame, and went back into the record unchanged.
        Assert.False(run.Settings.Vibrate);
        run.End();
        Assert.Equal(text, File.ReadAllText(_folder.Main));
    }

    /// <summary>
    /// The switch is flipped on the settings asset and not on the record, so the test passes only
    /// if the end of the run copies the asset's value into the record before writing. The second
    /// start checks the way back, from file to record to asset.
    /// </summary>
    [Fact]
    public void Vibration_turned_off_in_play_is_saved_at_the_end_of_the_game_and_is_off_at_the_next_start()
    {
        var first = _folder.Start();
        Assert.True(first.Settings.Vibrate);
        first.Settings.Vibrate = false;
        first.End();

        var second = _folder.Start();
        Assert.False(second.Settings.Vibrate);
        Assert.False(second.Progress.Vibrate);
    }

    /// <summary>
    /// Both targets are counted from the current level: 12 + 3 to 12 + 5 gives 15, 16 or 17 with
    /// the upper bound included, and the tip falls on 12 + 2 = 14.
    /// </summary>
    [Fact]
    public void After_a_bonus_level_at_level_12_the_bonus_comes_3_to_5_levels_on_and_its_tip_2_levels_on()
    {
        // The same settings object goes to the run and to the LevelManager, so both work from the
        // same delays.
        var settings = new GameSettings { BonusLevelsDelay = new MinMaxValue(3, 5), BonusLevelTipDelay = 2 };
        // A test launch at level 12, which never touches the stored level.
        var run = _folder.Start(settings, scene => scene.Add<LevelManager>(scene.Object("Levels"), ("_gameSettings", settings), ("_level", 12)));
        Assert.Equal(12, LevelManager.Instance!.CurrentLevel);
        var seen = new HashSet<int>();

        // The delay is random, so the draw is repeated until missing one of the three values is
        // practically impossible. The repeats also show that a call replaces the earlier result:
        // if it added to it, the values would climb past 17.
        for (int i = 0; i < 200; i++)
        {
            run.Progress.SetNextBonusLevel();
            seen.Add(run.Progress.NextBonusLevel);
        }
        run.Progress.SetNextBonusLevelTip();

        Assert.Equal([15, 16, 17], seen.Order());
        Assert.Equal(14, run.Progress.NextBonusLevelTip);
    }

    /// <summary>
    /// Covers rounding and values that have no decimal form: 2.04 becomes 2.0, 12345.67 becomes
    /// 12345.7, -0.04 becomes 0.0 without a minus sign, and NaN or infinity becomes 0.0. The stored
    /// text is thus parseable for any of these inputs, at the price of precision.
    /// </summary>
    [Theory]
    [InlineData(2.04f, 0f, 0f, "(2.0, 0.0, 0.0)")]
    [InlineData(1.5f, 0f, -2.3f, "(1.5, 0.0, -2.3)")]
    [InlineData(-0.04f, 0.05f, 12345.67f, "(0.0, 0.1, 12345.7)")]
    [InlineData(float.NaN, float.PositiveInfinity, -1f, "(0.0, 0.0, -1.0)")]
    public void Collected_positions_are_stored_with_one_decimal_and_read_back_as_stored(float x, float y, float z, string stored)
    {
        var run = _folder.Start();
        // A second, plain position follows the tested one to show that positions are joined with
        // no separator and that an odd first value does not disturb its neighbour.
        run.Progress.LevelsInfo.Add(1, ProgressObserver.PositionsToText([new Vector3(x, y, z), new Vector3(4f, 1f, 0f)]));
        run.End();

        var next = _folder.Start();
        Assert.Equal(stored + "(4.0, 1.0, 0.0)", next.Progress.LevelsInfo[1]);
        Assert.Equal(StringToVector3Converter.GetVecotorsFromStr(stored)[0], StringToVector3Converter.GetVecotorsFromStr(next.Progress.LevelsInfo[1])[0]);
    }

    // Markers for what cannot be written as text: nothing there, a folder, a named pipe, 10 MB of garbage, and
    // the first 40 bytes of a good file (a write torn by the disk).
    private const string None = "<none>", AFolder = "<folder>", APipe = "<pipe>", Garbage = "<10 MB>", Torn = "<torn>";

    /// <summary>
    /// Log entries are beginnings of the expected lines, in order, and their number must match
    /// exactly, so an extra warning fails the case. In the "unequal lists" row, 3 keys against 2
    /// values are cut to 2: skins 0 and 1 keep 1 and 5 cards, and the remaining eight are reported
    /// as missing. A wrong type or broken JSON condemns the whole file, while an absent or null key
    /// is filled in with a warning. A damaged backup beside a missing main file is passed over
    /// without a line of its own.
    /// </summary>
    public static TheoryData<string, string, string, int, int, string, string[]> BadFiles => new()
    {
        // case, Progress.json, Progress.json.bak, keys and banknotes of the record, what Progress.json holds after the start, the log
        { "no file, no backup", None, None, 0, 0, "new", ["Info: New Progress was created"] },
        { "no file, a backup: a crash between the renames", None, Good, 5, 100, "backup",
            ["Warning: Progress file {main} is missing; its backup {bak} is used and written back"] },
        { "no file, a damaged backup", None, "{", 0, 0, "new", ["Info: New Progress was created"] },
        { "empty", "", None, 0, 0, "new", ["Error: Progress file {main} is damaged (it is not valid JSON", "Info: New Progress was created"] },
        { "truncated, with a backup", Torn, Good, 5, 100, "backup",
            ["Error: Progress file {main} is damaged (it is not valid JSON"] },
        { "truncated, no backup", "{ \"_keysCount\": ", None, 0, 0, "new", ["Error: Progress file {main} is damaged", "Info: New Progress was created"] },
        { "null", "null", None, 0, 0, "new", ["Error: Progress file {main} is damaged (it holds null, not a progress record); it is kept as {bad} and a new progress starts", "Info: New Progress was created"] },
        { "a list", "[1,2]", Good, 5, 100, "backup", ["Error: Progress file {main} is damaged (it holds a list, not an object); it is kept as {bad} and its backup {bak} is used"] },
        { "missing keys", """{"_keysCount":5,"_banknoteCount":100}""", None, 5, 100, "as it was",
            ["Warning: Progress file {main}: \"SkinsInfo\" is absent", "Warning: Progress file {main}: \"LevelsInfo\" is absent",
             "Warning: Progress file {main}: \"LastChoosenSkin\" is absent", "Warning: Progress file {main}: \"Vibrate\" is absent",
             "Warning: Progress file {main}: \"_nextBonesLevel\" is absent", "Warning: Progress file {main}: \"_nextBonusLevelTip\" is absent",
             "Warning: Progress file {main}: skins DefaultHero, Crimson, Inkblot, Mercenary, Lunar, ShadowWeb, GoldWeb, Feline, Jester, Pipec had no entry and start with 0 cards",
             "Info: Progress has been loaded"] },
        { "unequal lists", """{"SkinsInfo":{"_keys":[0,1,2],"_values":[1,5]},"LevelsInfo":{"_keys":[1,2],"_values":["(1.0, 2.0, 3.0)"]},"LastChoosenSkin":1,"Vibrate":true,"_keysCount":5,"_banknoteCount":100,"_nextBonesLevel":5,"_nextBonusLevelTip":3}""", None, 5, 100, "as it was",
            ["Warning: Progress file {main}: \"SkinsInfo\" has 3 keys but 2 values; both are cut to 2", "Warning: Progress file {main}: \"LevelsInfo\" has 2 keys but 1 values; both are cut to 1",
             "Warning: Progress file {main}: skins Inkblot, Mercenary, Lunar, ShadowWeb, GoldWeb, Feline, Jester, Pipec had no entry", "Info: Progress has been loaded"] },
        { "null lists", """{"SkinsInfo":null,"LevelsInfo":{"_keys":null,"_values":null},"LastChoosenSkin":0,"Vibrate":true,"_keysCount":5,"_banknoteCount":100,"_nextBonesLevel":null,"_nextBonusLevelTip":3}""", None, 5, 100, "as it was",
            ["Warning: Progress file {main}: \"SkinsInfo\" is null and starts empty", "Warning: Progress file {main}: \"LevelsInfo\".\"_keys\" is null",
             "Warning: Progress file {main}: \"LevelsInfo\".\"_values\" is null", "Warning: Progress file {main}: \"_nextBonesLevel\" is null",
             "Warning: Progress file {main}: skins DefaultHero, Crimson", "Info: Progress has been loaded"] },
        { "unknown and undefined skins", """{"SkinsInfo":{"_keys":[0,1,2,3,4,5,6,7,8,9,42],"_values":[1,0,0,0,0,0,0,0,0,3,7]},"LevelsInfo":{"_keys":[],"_values":[]},"LastChoosenSkin":42,"Vibrate":true,"_keysCount":5,"_banknoteCount":100,"_nextBonesLevel":5,"_nextBonusLevelTip":3}""", None, 5, 100, "as it was",
            ["Warning: Progress file {main}: \"LastChoosenSkin\" 42 names no skin; DefaultHero is chosen", "Info: Progress has been loaded"] },
        { "negative counts", """{"SkinsInfo":{"_keys":[0,1,2,3,4,5,6,7,8,9],"_values":[1,0,0,0,0,0,0,0,0,0]},"LevelsInfo":{"_keys":[],"_values":[]},"LastChoosenSkin":0,"Vibrate":true,"_keysCount":-5,"_banknoteCount":-100,"_nextBonesLevel":5,"_nextBonusLevelTip":3}""", None, -5, -100, "as it was",
            ["Info: Progress has been loaded"] },
        { "a count of the wrong type", "{ \"_keysCount\": \"many\" }", None, 0, 0, "new",
            ["Error: Progress file {main} is damaged (\"_keysCount\" holds a text, not a 32-bit whole number)", "Info: New Progress was created"] },
        { "a skin of the wrong type", """{"SkinsInfo":{"_keys":["Crimson"],"_values":[1]}}""", Good, 5, 100, "backup",
            ["Error: Progress file {main} is damaged (\"SkinsInfo\".\"_keys\"[0] holds a text, not a 32-bit whole number)"] },
        { "a fraction", """{"_banknoteCount":1.5}""", None, 0, 0, "new",
            ["Error: Progress file {main} is damaged (\"_banknoteCount\" holds the number 1.5, not a 32-bit whole number)", "Info: New Progress was created"] },
        { "10 MB of garbage", Garbage, None, 0, 0, "new", ["Error: Progress file {main} is damaged (it is larger than 4 MB", "Info: New Progress was created"] },
        { "a folder in the file's place", AFolder, Good, 0, 0, "as it was",
            ["Error: Progress file {main} cannot be read (a folder stands there, not a file); the game plays on a new progress, and the file is not written over in this run"] },
        { "a named pipe in the file's place", APipe, None, 0, 0, "as it was", ["Error: Progress file {main} cannot be read (it is not a plain file)"] },
    };

    /// <summary>
    /// Goes through a whole life of the file: place it, start, compare log, record and disk, save
    /// twice, then start again. The expected state of the main file is checked before the first
    /// save, because that save rewrites it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Every_start_gives_a_playable_record_keeps_what_it_could_not_read_and_says_what_it_did(
        string label, string main, string backup, int keys, int banknotes, string mainAfter, string[] log)
    {
        // Null means that there are no bytes to compare later: no file, a folder or a pipe.
        byte[]? original = Place(main);
        if (backup != None)
            File.WriteAllText(_folder.Backup, backup);

        var run = _folder.Start();

        var expected = log.Select(l => l.Replace("{main}", _folder.Main).Replace("{bak}", _folder.Backup).Replace("{bad}", _folder.Damaged)).ToArray();
        // The count is compared first so that the loop below cannot index past the log, and so
        // that a failure prints the whole log with the case's label.
        Assert.True(expected.Length == run.Log.Count, $"{label}: {string.Join(" | ", run.Log)}");
        for (int i = 0; i < expected.Length; i++)
            Assert.StartsWith(expected[i], run.Log[i]);
        var progress = run.Progress;
        Assert.Equal((keys, banknotes), (progress.KeysCount, progress.BanknoteCount));
        // Holds even for files that list few skins or none, because the start adds the missing
        // ones with 0 cards. Code that indexes SkinsInfo by a defined skin relies on it.
        Assert.All(Enum.GetValues<SkinType>(), skin => Assert.True(progress.SkinsInfo.ContainsKey(skin), $"{label}: {skin}"));
        Assert.True(Enum.IsDefined(progress.LastChoosenSkin), label);
        // Taken from the expected log, so message and disk must agree: a damaged copy exists
        // exactly when the log speaks of damage. A folder or pipe is "cannot be read", not
        // damaged, and must leave no copy.
        bool damaged = log.Any(l => l.Contains("is damaged", StringComparison.Ordinal));
        Assert.Equal(damaged, File.Exists(_folder.Damaged));
        // The copy must equal the placed bytes, since it is what remains of the player's data once
        // the main file is replaced.
        if (damaged)
            Assert.Equal(original, File.ReadAllBytes(_folder.Damaged));
        switch (mainAfter)
        {
            case "new":
                Assert.Equal(NewText, File.ReadAllText(_folder.Main));
                break;
            case "backup":
                Assert.Equal(Good, File.ReadAllText(_folder.Main));
                break;
            // Repairs live in memory until a save. With "missing keys", for example, the record
            // already has its defaults while the file still holds the two keys it came with.
            default:
                // A pipe is looked at, never read: the read would wait for a writer.
                if (main == AFolder)
                    Assert.True(Directory.Exists(_folder.Main));
                else if (main == APipe)
                    Assert.Equal(0, new FileInfo(_folder.Main).Length);
                else
                    Assert.Equal(original, File.ReadAllBytes(_folder.Main));
                break;
        }

        // Whatever was found, the game goes on: the record saves, or says each time why it may not.
        bool readable = main is not (AFolder or APipe);
        // Where a folder or pipe stands in the file's place, the save is refused for the rest of
        // the run and Save returns false instead of throwing.
        Assert.Equal(readable, ProgressObserver.Save(run.Host));
        run.End();
        if (!readable)
        {
            // Two lines, one from the direct Save above and one from the save that End makes.
            Assert.Equal(2, run.Log.Count(l => l.StartsWith($"Error: Progress was not saved to {_folder.Main}", StringComparison.Ordinal)));
            Assert.DoesNotContain("Info: Progress saved", run.Log);
            // A refused save must leave the backup alone too: either there was none and none
            // appears, or its text is the one placed.
            Assert.Equal(backup == None ? null : backup, File.Exists(_folder.Backup) ? File.ReadAllText(_folder.Backup) : null);
            return;
        }
        // End has written the repaired record, so this start finds a complete file and logs no
        // warnings. The counts must survive as they were, including the negative ones.
        var next = _folder.Start();
        Assert.Equal(["Info: Progress has been loaded"], next.Log);
        Assert.Equal((keys, banknotes), (next.Progress.KeysCount, next.Progress.BanknoteCount));
        // Cards of a skin number that this game does not define are carried through load and save,
        // although the same number is rejected as the chosen skin.
        if (label == "unknown and undefined skins")
            Assert.Equal(7, next.Progress.SkinsInfo[(SkinType)42]);
    }

    /// <summary>
    /// Puts the case's content in the main file's place and returns the bytes written, which the
    /// caller compares with the damaged copy or the untouched file. An empty string makes a file of
    /// zero bytes, which is a different case from None, where no file exists.
    /// </summary>
    private byte[]? Place(string main)
    {
        switch (main)
        {
            case None:
                return null;
            case AFolder:
                Directory.CreateDirectory(_folder.Main);
                return null;
            case APipe:
                // Waiting for the command to end makes sure that the pipe exists before the game
                // starts.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", _folder.Main))
                    mkfifo.WaitForExit();
                return null;
            case Garbage:
                // The fixed seed gives the same bytes in each run, so a failure can be repeated.
                // The size is well over the 4 MB limit that the expected log names.
                var garbage = new byte[10 * 1024 * 1024];
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(_folder.Main, garbage);
                return garbage;
            default:
                // The good text is plain ASCII, so its first 40 characters are also its first 40
                // bytes.
                var bytes = Encoding.UTF8.GetBytes(main == Torn ? Good[..40] : main);
                File.WriteAllBytes(_folder.Main, bytes);
                return bytes;
        }
    }

    /// <summary>
    /// A type of its own, so that Save lets it through. An UnauthorizedAccessException, as used in
    /// the read-only test, is turned into a logged error and a false result, which would not
    /// imitate a process that dies.
    /// </summary>
    private sealed class Crash : Exception;

    /// <summary>
    /// The old file holds 10 banknotes and the save tries to write 20. Up to Flushed the old main
    /// file is still in place. At PreviousKept it has become the backup and no main file exists, so
    /// the start recovers 10 from there. After MovedIntoPlace the new file counts.
    /// </summary>
    public static TheoryData<ReplaceStep, int, string> Cuts => new()
    {
        // where the save died, the banknotes the next start finds, its log
        { ReplaceStep.TemporaryCreated, 10, "Info: Progress has been loaded" },
        { ReplaceStep.Written, 10, "Info: Progress has been loaded" },
        { ReplaceStep.Flushed, 10, "Info: Progress has been loaded" },
        { ReplaceStep.PreviousKept, 10, "Warning: Progress file {main} is missing; its backup {bak} is used and written back" },
        { ReplaceStep.MovedIntoPlace, 20, "Info: Progress has been loaded" },
    };

    /// <summary>
    /// Stops a save after a chosen step by throwing from the step hook, then starts again on the
    /// same folder. A new step in the save needs a row in Cuts, or a cut there goes untested.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_save_cut_after_any_step_leaves_the_old_or_the_new_progress_never_a_torn_one(ReplaceStep cut, int banknotes, string log)
    {
        File.WriteAllText(_folder.Main, Good.Replace("\"_banknoteCount\":100", "\"_banknoteCount\":10"));
        // An older backup, so the start can tell the file a save moved aside from one left from before.
        File.WriteAllText(_folder.Backup, Good.Replace("\"_banknoteCount\":100", "\"_banknoteCount\":1"));
        var dying = _folder.Start();
        // 10 + 10 = 20, so the amount found at the next start tells which file it came from: 20 is
        // the new one, 10 the old one and 1 the stale backup.
        dying.Progress.AddCurrency(CurrencyType.Banknote, 10);
        dying.Host.Data.ReplaceSteps = step =>
        {
            if (step == cut)
                throw new Crash();
        };

        Assert.Throws<Crash>(() => ProgressObserver.Save(dying.Host));

        // The process died there: no destruction hook runs. The next start finds whatever the disk holds.
        var next = _folder.Start();
        Assert.Equal([log.Replace("{main}", _folder.Main).Replace("{bak}", _folder.Backup)], next.Log);
        Assert.Equal(banknotes, next.Progress.BanknoteCount);
        // The interrupted save's temporary file must not pile up in the folder, whether it is
        // named by its ending or hidden by a leading dot.
        Assert.Empty(Directory.GetFiles(_folder.Root, "*.tmp"));
        Assert.Empty(Directory.GetFiles(_folder.Root, ".*"));
    }

    /// <summary>
    /// A failed save must cost nothing that existed before: the file keeps its text, the record
    /// keeps its change, and the game is told by a false result and not by an exception.
    /// </summary>
    [Fact]
    public void In_a_read_only_folder_each_save_says_it_failed_with_the_path_and_the_record_stays_in_memory()
    {
        File.WriteAllText(_folder.Main, Good);
        var run = _folder.Start();
        run.Progress.AddCurrency(CurrencyType.Key, 3);
        // Done after the start and before the save. Without the write permission no file can be
        // created or renamed in the folder, while reading the existing one still works for the
        // checks below.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_folder.Root, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Permissions do not stop a privileged process; there the folder's refusal is given at the first step.
        if (Environment.IsPrivilegedProcess)
            run.Host.Data.ReplaceSteps = _ => throw new UnauthorizedAccessException($"Access to the path '{_folder.Root}' is denied.");

        Assert.False(ProgressObserver.Save(run.Host));
        run.End();

        var errors = run.Log.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToList();
        // One error from the direct Save and one from End.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith($"Error: Progress could not be saved to {_folder.Main} (", e));
        Assert.DoesNotContain("Info: Progress saved", run.Log);
        // 5 keys from the file plus the 3 added.
        Assert.Equal(8, run.Progress.KeysCount);
        Assert.Equal(Good, File.ReadAllText(_folder.Main));
        // The main file is alone in the folder, so the failed saves left neither a temporary file
        // nor a backup.
        Assert.Equal([_folder.Main], Directory.GetFiles(_folder.Root));
    }

    /// <summary>
    /// The host is built by hand, so no component has installed a record when Save is called.
    /// Writing a blank record at that point would replace the player's 100 banknotes with 0.
    /// </summary>
    [Fact]
    public void A_save_with_no_record_yet_loads_the_file_first_instead_of_writing_a_new_progress_over_it()
    {
        File.WriteAllText(_folder.Main, Good);
        var host = new Kestrel.Engine.Core.EngineHost(null, _folder.Root);

        Assert.True(ProgressObserver.Save(host));

        Assert.Equal(Good, File.ReadAllText(_folder.Main));
        // The record that Save loaded stays registered with the host, so later code finds it
        // there.
        Assert.Equal(100, host.Singletons.Get<ProgressObserver>()!.BanknoteCount);
    }

    /// <summary>
    /// Shows the same mistake by two routes. A direct Install throws to its caller, while through a
    /// ProgressBehaviour the error ends up in the log and does not stop the game.
    /// </summary>
    [Fact]
    public void A_second_progress_component_raises_the_error_and_the_first_record_stays()
    {
        var run = _folder.Start();
        var record = run.Progress;

        var error = Assert.Throws<InvalidOperationException>(() => ProgressObserver.Install(run.Host));
        var lasting = run.Host.CreateObject("Second lasting");
        lasting.AddComponent<ProgressBehaviour>();

        Assert.Equal("Progress observer alredy initialized.", error.Message);
        Assert.Contains(run.Log, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains("Progress observer alredy initialized.", StringComparison.Ordinal));
        Assert.Same(record, run.Progress);
    }

    /// <summary>
    /// Works on a bare record with no host or file, so no skin has an entry and both counts start
    /// at 0.
    /// </summary>
    [Fact]
    public void A_skin_without_an_entry_has_no_cards_and_currencies_saturate_instead_of_wrapping()
    {
        var progress = new ProgressObserver();

        progress.AddCurrency(CurrencyType.Banknote, int.MaxValue);
        // int.MaxValue + 1 would wrap to int.MinValue and turn a fortune into a debt. The count
        // stays at the limit instead, and likewise at int.MinValue for the keys.
        progress.AddCurrency(CurrencyType.Banknote, 1);
        progress.AddCurrency(CurrencyType.Key, int.MinValue);
        progress.AddCurrency(CurrencyType.Key, -1);
        // A currency number without a name is ignored: no exception, and neither count changes.
        progress.AddCurrency((CurrencyType)7, 5);

        Assert.Equal(0, progress.CardsOf(SkinType.Lunar));
        Assert.Equal((int.MinValue, int.MaxValue), (progress.KeysCount, progress.BanknoteCount));
    }
}
