/*
 * Checks the Preferences store against real files: round trips, damaged or unreadable files,
 * concurrent readers and writers, and failed writes. Preferences and Log are static, so the
 * constructor points them at a fresh temporary folder and a message list, and Dispose puts the
 * earlier settings back. The usual path through a case is to set values or plant a file, call
 * Reload to drop what is in memory, then read the values and count the log messages. A case that
 * expects silence asserts that the message list is empty.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Storage;

namespace QvArena.Tests.Engine.Storage;

public sealed class PreferencesTests : IDisposable
{
    readonly string folder;
    readonly string path;
    readonly string? originalPath;
    readonly bool originalEcho;
    /// <summary>
    /// Log messages received since the constructor, in order. Cases rely on both the count and the
    /// position, such as messages[1] being the second one logged.
    /// </summary>
    readonly List<(string Message, LogType Type)> messages = new();

    public PreferencesTests()
    {
        // Point away from the real file before anything can load it.
        originalPath = Preferences.FilePath;
        // The random part gives each case its own folder, so a directory listing holds nothing but
        // what that case created.
        folder = Path.Combine(Path.GetTempPath(), "qvarena-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "preferences.json");
        Preferences.FilePath = path;

        originalEcho = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        Log.MessageReceived += Record;
    }

    public void Dispose()
    {
        // Undoes the constructor's changes to static state. The path is restored before the folder
        // is deleted, so Preferences no longer points into it.
        Log.MessageReceived -= Record;
        Log.WriteToStandardError = originalEcho;
        Preferences.FilePath = originalPath;
        Directory.Delete(folder, recursive: true);
    }

    void Record(string message, string stackTrace, LogType type) => messages.Add((message, type));

    int Count(LogType type) => messages.Count(m => m.Type == type);

    /// <summary>
    /// Looks like a no-op, but the setter discards the values in memory even for an equal path, so
    /// later reads have to come from the file.
    /// </summary>
    static void Reload() => Preferences.FilePath = Preferences.FilePath;

    [Fact]
    public void ValuesSurviveAReloadWithTheirTypes()
    {
        Preferences.SetInt("qv_difficulty", 2);
        Preferences.SetFloat("qv_volume", 2f);
        Preferences.SetString("qv_name", "Ana \"Q\"\nvé");
        // Keys that differ just in case are separate entries: both values must come back, and
        // "KEY" must not be found.
        Preferences.SetInt("Key", 1);
        Preferences.SetInt("key", 2);

        Reload();

        Assert.Equal(2, Preferences.GetInt("qv_difficulty"));
        Assert.Equal(2f, Preferences.GetFloat("qv_volume"));
        Assert.Equal("Ana \"Q\"\nvé", Preferences.GetString("qv_name"));
        Assert.Equal(1, Preferences.GetInt("Key"));
        Assert.Equal(2, Preferences.GetInt("key"));

        // A float that happens to be whole must not come back as an int, nor the other way round.
        Assert.Equal(-1, Preferences.GetInt("qv_volume", -1));
        Assert.Equal(-1f, Preferences.GetFloat("qv_difficulty", -1f));
        Assert.Equal("none", Preferences.GetString("qv_difficulty", "none"));
        Assert.True(Preferences.HasKey("qv_volume"));
        Assert.False(Preferences.HasKey("KEY"));
        Assert.Empty(messages);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-1.17549435E-38f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void FloatsRoundTripExactly(float value)
    {
        Preferences.SetFloat("f", value);
        // JSON has no number form for NaN or infinity, so a careless write of f could spoil the
        // whole file. This second key shows that the file still parses.
        Preferences.SetInt("after", 1);

        Reload();

        Assert.Equal(value, Preferences.GetFloat("f"));
        Assert.Equal(1, Preferences.GetInt("after"));
        Assert.Equal(0, Count(LogType.Error));
    }

    [Fact]
    public void ChangingTypeDeletingAndClearingArePersisted()
    {
        Preferences.SetInt("a", 1);
        // A key holds one type at a time: storing a string removes the int, so GetInt("a") later
        // falls back to its default 0.
        Preferences.SetString("a", "one");
        // Zero in another type must not pass for an unchanged value.
        Preferences.SetInt("zero", 0);
        Preferences.SetFloat("zero", 0f);
        Preferences.SetInt("b", 2);
        Preferences.SetInt("c", 3);
        Preferences.DeleteKey("b");
        Reload();

        Assert.Equal(0, Preferences.GetInt("a"));
        Assert.Equal("one", Preferences.GetString("a"));
        // The default of -1 tells a missing key from a stored 0. Here it means the int is gone,
        // while the next line must give the stored 0 and not its default.
        Assert.Equal(-1, Preferences.GetInt("zero", -1));
        Assert.Equal(0f, Preferences.GetFloat("zero", -1f));
        Assert.False(Preferences.HasKey("b"));
        Assert.Equal(3, Preferences.GetInt("c"));

        Preferences.DeleteAll();
        Reload();

        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("c"));
    }

    [Fact]
    public void AMissingFileReadsAsEmptyAndTheFirstWriteCreatesItsFolder()
    {
        // Two folder levels are missing, so the write has to create the whole chain and not just
        // the last folder.
        string nested = Path.Combine(folder, "not", "yet", "preferences.json");
        Preferences.FilePath = nested;

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(5, Preferences.GetInt("a", 5));
        // A file that does not exist is a normal first start and must not be logged as a problem.
        Assert.Empty(messages);

        Preferences.SetInt("a", 1);

        Assert.True(File.Exists(nested));
        Reload();
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void EveryWriteIsOnDiskAtOnceAndNoTemporaryFileIsLeft()
    {
        for (int i = 0; i < 5; i++)
        {
            Preferences.SetInt("n", i);

            // Checked right after each set, with no Save call: the data is already in place and no
            // helper file remains next to it.
            Assert.Equal(new[] { path }, Directory.GetFiles(folder));
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
            Assert.Equal(i, document.RootElement.GetProperty("ints").GetProperty("n").GetInt32());
        }
    }

    [Fact]
    public void AReaderNeverSeesAHalfWrittenFile()
    {
        // A large value makes a truncate-then-write implementation visible to a concurrent reader.
        string big = new string('x', 256 * 1024);
        // Written before the reader starts, so the file and its "big" entry exist from the first
        // read on.
        Preferences.SetString("big", big);

        int reads = 0;
        string? failure = null;
        bool writing = true;
        var reader = new Thread(() =>
        {
            // The volatile read makes the loop see the flag change made by the writing thread; a
            // plain read could be cached and spin for ever.
            while (Volatile.Read(ref writing))
            {
                try
                {
                    using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
                    if (document.RootElement.GetProperty("strings").GetProperty("big").GetString()!.Length != big.Length)
                        failure = "value cut short";
                    reads++;
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or IOException)
                {
                    // Kept for the main thread to assert on, because an exception that escapes a
                    // thread ends the whole test process.
                    failure = e.GetType().Name + ": " + e.Message;
                }
            }
        });
        reader.Start();
        // Each set rewrites the whole file, big string included, which gives the reader 40 chances
        // to catch one in progress.
        for (int i = 0; i < 40; i++)
            Preferences.SetInt("n", i);
        Volatile.Write(ref writing, false);
        // Joining first makes the reader's last writes to failure and reads visible here, and the
        // time limit turns a hang into a failed test.
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));

        Assert.Null(failure);
        // Without at least one completed read, a null failure would prove nothing.
        Assert.True(reads > 0);
    }

    /// <summary>
    /// Covers text cut off midway, an empty file, two valid JSON documents whose root is not an
    /// object, and plain garbage.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": ")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0001\u00ff garbage")]
    public void ACorruptFileReadsAsEmptyWithOneWarningAndTheNextWriteRepairsIt(string contents)
    {
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(contents));
        Reload();

        Assert.Equal(7, Preferences.GetInt("a", 7));
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(0f, Preferences.GetFloat("b"));

        // Three reads were made above but the file is judged once per load, so there is one
        // warning and not three.
        Assert.Single(messages);
        Assert.Equal(LogType.Warning, messages[0].Type);
        Assert.Contains(path, messages[0].Message);

        Preferences.SetInt("b", 3);
        Reload();

        Assert.Equal(3, Preferences.GetInt("b"));
        // The damaged file is kept beside the new one, byte for byte, and the log says under which name.
        string aside = Assert.Single(Directory.GetFiles(folder), f => f != path);
        Assert.Equal(contents, File.ReadAllText(aside));
        // One message from the load and one from the write that moved the damaged file aside.
        Assert.Equal(2, messages.Count);
        Assert.Contains(aside, messages[1].Message);
    }

    // A six-key file whose only fault is one value; the bad value sits in the middle of its section.
    static string SixKeyFile(string section, string badKey, string badValue)
    {
        string ints = "\"qv_mr\": 1, \"qv_avatar\": 0, \"qv_arena\": 0";
        string floats = "\"qv_volume\": 0.25";
        string strings = "\"qv_name\": \"Ana\"";
        // Ends after the name qv_last so that each section can add a value of its own type. For
        // "ints" and 1.5 the section closes with "qv_difficulty": 1.5, "qv_last": 4, so finding
        // qv_last proves that reading went on past the bad value.
        string bad = $", \"{badKey}\": {badValue}, \"qv_last\": ";
        switch (section)
        {
            case "ints":
                ints += bad + "4";
                break;
            case "floats":
                floats += bad + "4.5";
                break;
            default:
                strings += bad + "\"end\"";
                break;
        }
        return $"{{ \"ints\": {{ {ints} }}, \"floats\": {{ {floats} }}, \"strings\": {{ {strings} }} }}";
    }

    /// <summary>
    /// The values include wrong JSON kinds as well as numbers that do not fit: 2147483648 is one
    /// more than int.MaxValue, and 1e39 is above float.MaxValue, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("ints", "\"five\"")]
    [InlineData("ints", "1.5")]
    [InlineData("ints", "2147483648")]
    [InlineData("ints", "true")]
    [InlineData("ints", "{ \"x\": 1 }")]
    [InlineData("floats", "\"fast\"")]
    [InlineData("floats", "1e39")]
    [InlineData("floats", "[0.5]")]
    [InlineData("strings", "5")]
    public void AValueOfTheWrongTypeDropsOnlyItsKey(string section, string badValue)
    {
        File.WriteAllText(path, SixKeyFile(section, "qv_difficulty", badValue));

        // The first pass reads the planted file, the second reads what SetInt wrote at the end of
        // the first. One warning over both passes means the rewritten file has no fault left.
        for (int pass = 0; pass < 2; pass++)
        {
            Reload();
            Assert.Equal(1, Preferences.GetInt("qv_mr", -1));
            Assert.Equal(0, Preferences.GetInt("qv_avatar", -1));
            Assert.Equal(0, Preferences.GetInt("qv_arena", -1));
            Assert.Equal(0.25f, Preferences.GetFloat("qv_volume"));
            Assert.Equal("Ana", Preferences.GetString("qv_name"));
            Assert.True(Preferences.HasKey("qv_last"));
            Assert.False(Preferences.HasKey("qv_difficulty"));

            // The next change keeps every good value; only the bad key is gone from the file.
            Preferences.SetInt("qv_immortal", 1);
        }

        Assert.Equal(1, Preferences.GetInt("qv_immortal"));
        var warning = Assert.Single(messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains("qv_difficulty", warning.Message);
        // Unlike a file that cannot be parsed at all, one with a single bad value is not set
        // aside; it is rewritten in place.
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }

    [Fact]
    public void AByteOrderMarkInFrontOfTheFileIsAccepted()
    {
        // The three mark bytes are put in by hand, because Encoding.UTF8.GetBytes does not emit
        // them.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"ints\": { \"qv_difficulty\": 5 } }")]);
        Reload();

        Assert.Equal(5, Preferences.GetInt("qv_difficulty"));
        Assert.Empty(messages);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the case below; "mode 000" has no label there
    /// and falls to the default branch.
    /// </summary>
    public static TheoryData<string> UnusableFiles()
    {
        var cases = new TheoryData<string> { "fifo", "device link", "over the cap", "folder" };
        // Root reads a file of mode 000 all the same, so that case only shows for an ordinary user.
        if (Environment.UserName != "root")
            cases.Add("mode 000");
        return cases;
    }

    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, so the declaration does no
    /// harm on Windows, where the case returns before calling it.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", CharSet = CharSet.Ansi)]
    static extern int MakeFifo(string path, uint mode);

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void AFileThatCannotBeReadIsNeitherWaitedForNorOverwritten(string kind)
    {
        // FIFOs, device links and file modes are what a Unix desktop can put at the path.
        if (OperatingSystem.IsWindows())
            return;
        string goodJson = "{ \"ints\": { \"qv_difficulty\": 5, \"qv_mr\": 1 } }";
        switch (kind)
        {
            case "fifo":
                // C# has no octal literals, so the mode is parsed from text: 644 in base 8 is 420.
                Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("644", 8)));
                break;
            case "device link":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "over the cap":
                // The string alone fills the cap, so the JSON around it pushes the file over.
                File.WriteAllText(path, "{ \"strings\": { \"s\": \"" + new string('x', Preferences.MaxFileBytes) + "\" } }");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.WriteAllText(path, goodJson);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }

        // A reader that blocks on the FIFO or reads the device to its end would never come back.
        Reload();
        // Starts as true so that the assertion below passes only if the thread really stored
        // false.
        bool hasKey = true;
        // A background thread does not keep the process alive, so a read that blocks fails this
        // case without hanging the run.
        var reader = new Thread(() => hasKey = Preferences.HasKey("qv_difficulty")) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(5)), "reading the preferences did not return");
        Assert.False(hasKey);
        var warning = Assert.Single(messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains(path, warning.Message);

        // The set must succeed although the path is occupied: whatever is there gets moved to
        // another name first, even a folder or a link.
        Preferences.SetInt("qv_difficulty", 2);
        Reload();
        Assert.Equal(2, Preferences.GetInt("qv_difficulty"));

        // Whatever was there is still there, under a name the log gives.
        string aside = Assert.Single(Directory.GetFileSystemEntries(folder), f => f != path);
        Assert.Contains(messages, m => m.Message.Contains(aside));
        // The entry set aside is still a link to the same target, so the link itself was renamed
        // and its target was not copied.
        if (kind == "device link")
            Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        if (kind == "mode 000")
        {
            // Access is given back just so the test can read the contents, which must equal what
            // was planted before the mode was removed.
            File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(goodJson, File.ReadAllText(aside));
        }
    }

    [Fact]
    public void AFileJustUnderTheCapIsRead()
    {
        // Both parts are plain ASCII, so their character counts equal their byte counts and the
        // filler can be sized by subtraction.
        string prefix = "{ \"strings\": { \"s\": \"";
        string suffix = "\" } }";
        File.WriteAllText(path, prefix + new string('x', Preferences.MaxFileBytes - prefix.Length - suffix.Length) + suffix);
        // Confirms the set-up: the file is exactly MaxFileBytes long, so the cap itself is still
        // accepted.
        Assert.Equal(Preferences.MaxFileBytes, new FileInfo(path).Length);
        Reload();

        Assert.Equal(Preferences.MaxFileBytes - prefix.Length - suffix.Length, Preferences.GetString("s").Length);
        Assert.Empty(messages);
    }

    [Fact]
    public void AWriteKeepsWhatAnotherProcessWroteAndTheKeysSetHereWin()
    {
        // Puts all three keys both on disk and in memory, so the file planted next conflicts with
        // values already known here.
        Preferences.SetInt("qv_mr", 1);
        Preferences.SetInt("shared", 1);
        Preferences.SetInt("gone", 1);

        // Another copy of the game, started from the same file, changes it behind this one's back.
        File.WriteAllText(path, "{ \"ints\": { \"qv_mr\": 0, \"shared\": 2, \"gone\": 1, \"theirs\": 7 }, \"strings\": { \"name\": \"Bo\" } }");

        // A write merges this process's new changes into the current file. So shared becomes 3
        // over their 2, gone disappears, and theirs stays 7. qv_mr takes their 0, since it was not
        // set again here after the earlier write.
        Preferences.SetInt("shared", 3);
        Preferences.DeleteKey("gone");
        Preferences.SetFloat("mine", 0.5f);
        Reload();

        Assert.Equal(0, Preferences.GetInt("qv_mr", -1));
        Assert.Equal(3, Preferences.GetInt("shared"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(7, Preferences.GetInt("theirs"));
        Assert.Equal("Bo", Preferences.GetString("name"));
        Assert.Equal(0.5f, Preferences.GetFloat("mine"));

        // Clearing everything clears what the other copy wrote too.
        File.WriteAllText(path, "{ \"ints\": { \"theirs\": 8 } }");
        Preferences.DeleteAll();
        Reload();
        Assert.False(Preferences.HasKey("theirs"));
        Assert.Empty(messages);
    }

    [Fact]
    public void OldTemporaryFilesOfAKilledWriteAreRemovedAndALiveWritesAreNot()
    {
        // Three leftovers that differ in one respect each: stale is an hour old, fresh is new, and
        // the third is as old as stale but carries another file's name.
        string stale = Path.Combine(folder, ".preferences.json." + Guid.NewGuid().ToString("N") + ".tmp");
        string fresh = Path.Combine(folder, ".preferences.json." + Guid.NewGuid().ToString("N") + ".tmp");
        string otherFiles = Path.Combine(folder, ".other.json." + Guid.NewGuid().ToString("N") + ".tmp");
        foreach (string temp in new[] { stale, fresh, otherFiles })
        {
            File.WriteAllText(temp, "{");
            File.SetLastWriteTimeUtc(temp, temp == fresh ? DateTime.UtcNow : DateTime.UtcNow.AddHours(-1));
        }

        Reload();
        // Uses the store after the path was set, so that a load has happened before the folder is
        // inspected.
        Assert.False(Preferences.HasKey("a"));

        Assert.False(File.Exists(stale));
        // A recent temporary file may belong to a write in progress in another process, so age
        // decides and not the name alone.
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(otherFiles));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedWriteLogsAnErrorKeepsTheValueAndALaterWriteRetries(bool retryBySettingTheSameValue)
    {
        // A file where the folder should be makes the write fail even for a user who may write anywhere.
        string blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "");
        string blocked = Path.Combine(blocker, "preferences.json");
        // The path runs through a regular file, so the folder it needs cannot be created.
        Preferences.FilePath = blocked;

        Preferences.SetInt("a", 4);

        // The failed write does not lose the value: it stays readable in memory and waits for a
        // later write.
        Assert.Equal(4, Preferences.GetInt("a"));
        Assert.Equal(1, Count(LogType.Error));
        Assert.Contains(blocked, messages[0].Message);

        File.Delete(blocker);
        // Setting 4 again changes nothing in memory, yet it must still reach the disk because the
        // earlier write failed. Save has to do the same without a new value.
        if (retryBySettingTheSameValue)
            Preferences.SetInt("a", 4);
        else
            Preferences.Save();
        Reload();

        Assert.Equal(4, Preferences.GetInt("a"));
        // Still the one error from the first attempt: the retry succeeded and logged none.
        Assert.Equal(1, Count(LogType.Error));
    }

    [Fact]
    public void WithoutAPathValuesLiveInMemoryOnly()
    {
        Preferences.FilePath = null;
        Preferences.SetInt("a", 1);

        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.Empty(Directory.GetFiles(folder));

        // An empty path also means memory only. Assigning it drops the value set above, which had
        // no file to come back from.
        Preferences.FilePath = "";
        Assert.False(Preferences.HasKey("a"));
        Assert.Empty(messages);
    }

    [Fact]
    public void TheEnvironmentVariableOverridesTheDefaultPath()
    {
        // Environment variables belong to the whole process, so the old value is kept and restored
        // in the finally block; restoring null removes the variable.
        string? original = Environment.GetEnvironmentVariable("QVARENA_PREFS");
        try
        {
            Environment.SetEnvironmentVariable("QVARENA_PREFS", path);
            Assert.Equal(path, Preferences.DefaultFilePath);

            // An empty variable is no override: it would otherwise mean "in memory only" by accident.
            Environment.SetEnvironmentVariable("QVARENA_PREFS", "");
            Assert.NotEqual("", Preferences.DefaultFilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QVARENA_PREFS", original);
        }
    }
}
