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
    readonly List<(string Message, LogType Type)> messages = new();

    public PreferencesTests()
    {
        // Point away from the real file before anything can load it.
        originalPath = Preferences.FilePath;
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
        Log.MessageReceived -= Record;
        Log.WriteToStandardError = originalEcho;
        Preferences.FilePath = originalPath;
        Directory.Delete(folder, recursive: true);
    }

    void Record(string message, string stackTrace, LogType type) => messages.Add((message, type));

    int Count(LogType type) => messages.Count(m => m.Type == type);

    static void Reload() => Preferences.FilePath = Preferences.FilePath;

    [Fact]
    public void ValuesSurviveAReloadWithTheirTypes()
    {
        Preferences.SetInt("qv_difficulty", 2);
        Preferences.SetFloat("qv_volume", 2f);
        Preferences.SetString("qv_name", "Ana \"Q\"\nvé");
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
        string nested = Path.Combine(folder, "not", "yet", "preferences.json");
        Preferences.FilePath = nested;

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(5, Preferences.GetInt("a", 5));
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
        Preferences.SetString("big", big);

        int reads = 0;
        string? failure = null;
        bool writing = true;
        var reader = new Thread(() =>
        {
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
                    failure = e.GetType().Name + ": " + e.Message;
                }
            }
        });
        reader.Start();
        for (int i = 0; i < 40; i++)
            Preferences.SetInt("n", i);
        Volatile.Write(ref writing, false);
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));

        Assert.Null(failure);
        Assert.True(reads > 0);
    }

    [Theory]
    [InlineData("{ \"ints\": { \"a\": ")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"a\": \"seven\" } }")]
    [InlineData("{ \"ints\": { \"a\": 1.5 } }")]
    [InlineData("\u0001\u00ff garbage")]
    public void ACorruptFileReadsAsEmptyWithOneWarningAndTheNextWriteRepairsIt(string contents)
    {
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(contents));
        Reload();

        Assert.Equal(7, Preferences.GetInt("a", 7));
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(0f, Preferences.GetFloat("b"));

        Assert.Single(messages);
        Assert.Equal(LogType.Warning, messages[0].Type);
        Assert.Contains(path, messages[0].Message);

        Preferences.SetInt("b", 3);
        Reload();

        Assert.Equal(3, Preferences.GetInt("b"));
        Assert.Single(messages);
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
        Preferences.FilePath = blocked;

        Preferences.SetInt("a", 4);

        Assert.Equal(4, Preferences.GetInt("a"));
        Assert.Equal(1, Count(LogType.Error));
        Assert.Contains(blocked, messages[0].Message);

        File.Delete(blocker);
        if (retryBySettingTheSameValue)
            Preferences.SetInt("a", 4);
        else
            Preferences.Save();
        Reload();

        Assert.Equal(4, Preferences.GetInt("a"));
        Assert.Equal(1, Count(LogType.Error));
    }

    [Fact]
    public void WithoutAPathValuesLiveInMemoryOnly()
    {
        Preferences.FilePath = null;
        Preferences.SetInt("a", 1);

        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.Empty(Directory.GetFiles(folder));

        Preferences.FilePath = "";
        Assert.False(Preferences.HasKey("a"));
        Assert.Empty(messages);
    }

    [Fact]
    public void TheEnvironmentVariableOverridesTheDefaultPath()
    {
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
