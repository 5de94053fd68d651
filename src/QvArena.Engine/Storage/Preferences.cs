using System.Text.Json;
using System.Text.Json.Serialization;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Storage;

// Ints, floats and strings share one key space: setting a key with another type replaces it, and a getter
// for the wrong type returns its default. Write failures are logged and never thrown, so a full disk or a
// read-only folder costs the player their saved settings but not the game.
//
// No good value is ever given up for a bad one: a value of the wrong type drops only its own key, and a file
// that cannot be read or parsed at all is renamed aside, never overwritten. Each write first reads the file
// again and lays this process's changes over it, so two running copies of the game keep each other's
// settings; the keys this process changed win.

/// <summary>A typed key-value store for settings, loaded lazily from a JSON file and written back atomically at every change.</summary>
public static class Preferences
{
    enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    readonly struct Entry(Kind kind, int intValue, float floatValue, string? stringValue)
    {
        public readonly Kind Kind = kind;
        public readonly int Int = intValue;
        public readonly float Float = floatValue;
        public readonly string? String = stringValue;

        public bool SameAs(in Entry other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(String, other.String, StringComparison.Ordinal);
    }

    // The file keeps one section per type because a JSON number cannot say whether 2 was an int or a float.
    sealed class FileContents
    {
        public Dictionary<string, int>? Ints { get; set; }
        public Dictionary<string, float>? Floats { get; set; }
        public Dictionary<string, string>? Strings { get; set; }
    }

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        // A NaN or infinite setting must not make every later write fail.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The largest file read as settings; anything bigger is not a settings file of this game.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    // A temporary file this old belongs to a write that was killed; a live write renames its own within milliseconds.
    static readonly TimeSpan StaleTempAge = TimeSpan.FromSeconds(30);

    static readonly object Gate = new();
    static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);

    // The keys this process set or deleted since the file was last read or written, and whether it cleared them
    // all: these win when a write lays this process's values over what another process wrote meanwhile.
    static readonly HashSet<string> Changed = new(StringComparer.Ordinal);
    static bool clearedAll;

    static string? filePath = DefaultFilePath;
    static bool loaded;

    // Set when a write failed, so that rewriting an unchanged value still retries the flush.
    static bool unsaved;

    /// <summary>The path used when none is set: QVARENA_PREFS if given, else preferences.json under QvArena in the user's configuration folder (null if there is none).</summary>
    public static string? DefaultFilePath
    {
        get
        {
            string? overridePath = Environment.GetEnvironmentVariable("QVARENA_PREFS");
            if (!string.IsNullOrEmpty(overridePath))
                return overridePath;
            string configFolder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            // Without a home folder a relative path would scatter settings into the working directory.
            if (string.IsNullOrEmpty(configFolder))
                return null;
            return Path.Combine(configFolder, "QvArena", "preferences.json");
        }
    }

    /// <summary>The backing file; setting it (even to the same path) drops the loaded values and reloads lazily from there, and null or empty keeps values in memory only.</summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
                return filePath;
        }
        set
        {
            lock (Gate)
            {
                filePath = string.IsNullOrEmpty(value) ? null : value;
                Values.Clear();
                Changed.Clear();
                clearedAll = false;
                loaded = false;
                unsaved = false;
            }
        }
    }

    /// <summary>The int stored under the key, or the default if the key is absent or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return TryGet(key, Kind.Int, out Entry entry) ? entry.Int : defaultValue;
    }

    /// <summary>The float stored under the key, or the default if the key is absent or holds another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return TryGet(key, Kind.Float, out Entry entry) ? entry.Float : defaultValue;
    }

    /// <summary>The string stored under the key, or the default if the key is absent or holds another type.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return TryGet(key, Kind.String, out Entry entry) ? entry.String! : defaultValue;
    }

    /// <summary>Stores an int and writes the file at once.</summary>
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float and writes the file at once.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a string (null as the empty string) and writes the file at once.</summary>
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    /// <summary>Whether the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    /// <summary>Removes the key, whatever its type, and writes the file at once.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            bool removed = Values.Remove(key);
            if (removed)
                Changed.Add(key);
            if (removed || unsaved)
                Write();
        }
    }

    /// <summary>Removes every key, also those another process wrote since this one read the file, and writes the file at once.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Values.Clear();
            Changed.Clear();
            clearedAll = true;
            Write();
        }
    }

    /// <summary>Writes every value to the file again; each change is already written, so this only matters after a failed write.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Write();
        }
    }

    static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return Values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    static void Set(string key, in Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // Sliders may set the same value every frame; rewriting the file each time would be wasted disk work.
            if (!unsaved && Values.TryGetValue(key, out Entry current) && current.SameAs(entry))
                return;
            Values[key] = entry;
            Changed.Add(key);
            Write();
        }
    }

    static void EnsureLoaded()
    {
        if (loaded)
            return;
        loaded = true;
        if (filePath == null)
            return;

        RemoveStaleTemporaryFiles(filePath);
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        ReadOutcome outcome = ReadFile(filePath, values, reportDroppedKeys: true, out string? problem);
        if (outcome == ReadOutcome.Unusable)
        {
            Log.Warning($"Preferences: cannot use '{filePath}' ({problem}); starting with no saved preferences. It is kept, renamed, when the next change is written.");
            return;
        }
        foreach (KeyValuePair<string, Entry> pair in values)
            Values[pair.Key] = pair.Value;
    }

    enum ReadOutcome
    {
        Missing,
        Read,
        Unusable,
    }

    static ReadOutcome ReadFile(string path, Dictionary<string, Entry> values, bool reportDroppedKeys, out string? problem)
    {
        problem = null;
        byte[]? bytes;
        try
        {
            bytes = ReadCapped(path, out problem);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return ReadOutcome.Unusable;
        }
        if (bytes == null)
            return problem == null ? ReadOutcome.Missing : ReadOutcome.Unusable;

        ReadOnlyMemory<byte> json = bytes;
        // Editors on some systems put a byte-order mark in front of UTF-8, which the JSON reader refuses.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];

        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it holds no preferences object";
                return ReadOutcome.Unusable;
            }
            foreach (JsonProperty section in root.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case "ints":
                        kind = Kind.Int;
                        break;
                    case "floats":
                        kind = Kind.Float;
                        break;
                    case "strings":
                        kind = Kind.String;
                        break;
                    default:
                        continue;
                }
                if (section.Value.ValueKind == JsonValueKind.Null)
                    continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    if (reportDroppedKeys)
                        Log.Warning($"Preferences: '{path}' has no key list under \"{section.Name}\"; that section is dropped.");
                    continue;
                }
                foreach (JsonProperty item in section.Value.EnumerateObject())
                {
                    if (TryConvert(kind, item.Value, out Entry entry))
                        values[item.Name] = entry;
                    else if (reportDroppedKeys)
                        Log.Warning($"Preferences: '{path}' holds a value of the wrong type under \"{item.Name}\" in \"{section.Name}\"; that key is dropped.");
                }
            }
            return ReadOutcome.Read;
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
            return ReadOutcome.Unusable;
        }
    }

    // Reads at most the size cap; null with a problem when the path is no regular file or is too large.
    static byte[]? ReadCapped(string path, out string? problem)
    {
        problem = null;
        FileKind kind = FileProbe.Probe(path, out long size);
        if (kind == FileKind.Missing)
            return null;
        if (kind == FileKind.Other)
        {
            problem = "it is not a regular file";
            return null;
        }
        if (size > MaxFileBytes)
        {
            problem = $"it is larger than {MaxFileBytes} bytes";
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.SequentialScan);
        // The probe and the open are two steps, so the cap is kept while reading too.
        byte[] buffer = new byte[Math.Min(size, MaxFileBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes)
                {
                    problem = $"it is larger than {MaxFileBytes} bytes";
                    return null;
                }
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxFileBytes + 1));
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
                break;
            total += read;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    static bool TryConvert(Kind kind, JsonElement value, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                    return false;
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float:
                float f;
                if (value.ValueKind == JsonValueKind.Number)
                {
                    // A literal beyond float range is a damaged value, not a stored infinity (those are written by name).
                    if (!value.TryGetSingle(out f) || !float.IsFinite(f))
                        return false;
                }
                else if (value.ValueKind == JsonValueKind.String)
                {
                    switch (value.GetString())
                    {
                        case "NaN":
                            f = float.NaN;
                            break;
                        case "Infinity":
                            f = float.PositiveInfinity;
                            break;
                        case "-Infinity":
                            f = float.NegativeInfinity;
                            break;
                        default:
                            return false;
                    }
                }
                else
                {
                    return false;
                }
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            default:
                if (value.ValueKind == JsonValueKind.Null)
                {
                    entry = new Entry(Kind.String, 0, 0f, string.Empty);
                    return true;
                }
                if (value.ValueKind != JsonValueKind.String)
                    return false;
                entry = new Entry(Kind.String, 0, 0f, value.GetString() ?? string.Empty);
                return true;
        }
    }

    static void Write()
    {
        if (filePath == null)
            return;

        string? tempPath = null;
        try
        {
            string fullPath = Path.GetFullPath(filePath);
            if (!MergeWithFile(fullPath))
            {
                unsaved = true;
                return;
            }

            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(ToContents(), JsonOptions);
            string folder = Path.GetDirectoryName(fullPath)!;
            Directory.CreateDirectory(folder);

            // The temporary file sits in the same folder so that the move is a rename on one file system:
            // a reader, or a crash, sees either the old file or the new one, never half of one.
            tempPath = Path.Combine(folder, TempPrefix(fullPath) + Guid.NewGuid().ToString("N") + TempSuffix);
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this a power cut after the rename can leave an empty file on some file systems.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
            tempPath = null;
            unsaved = false;
            Changed.Clear();
            clearedAll = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            unsaved = true;
            Log.Error($"Preferences: cannot write '{filePath}' ({e.Message}); the change is kept for this session only.");
        }
        finally
        {
            if (tempPath != null)
                TryDelete(tempPath);
        }
    }

    // Lays this process's changes over the file as it is now; an unusable file is renamed aside first.
    // False when that rename failed: the file is then left alone and nothing is written.
    static bool MergeWithFile(string fullPath)
    {
        var onDisk = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // Dropped keys were reported when the file was first read; another process's bad value is not news.
        ReadOutcome outcome = ReadFile(fullPath, onDisk, reportDroppedKeys: false, out string? problem);
        if (outcome == ReadOutcome.Unusable)
            return MoveAside(fullPath, problem);
        if (outcome == ReadOutcome.Missing || clearedAll)
            return true;

        foreach (string key in Changed)
        {
            if (Values.TryGetValue(key, out Entry mine))
                onDisk[key] = mine;
            else
                onDisk.Remove(key);
        }
        Values.Clear();
        foreach (KeyValuePair<string, Entry> pair in onDisk)
            Values[pair.Key] = pair.Value;
        return true;
    }

    static bool MoveAside(string fullPath, string? problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = fullPath + ".unreadable-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = fullPath + ".unreadable-" + stamp + "-" + n;
        try
        {
            // A folder where the file should be is renamed the same way; File.Move refuses folders.
            if (Directory.Exists(fullPath))
                Directory.Move(fullPath, aside);
            else
                File.Move(fullPath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Preferences: cannot rename the unusable '{fullPath}' aside ({e.Message}); it is left as it is and the change is kept for this session only.");
            return false;
        }
        Log.Warning($"Preferences: the unusable '{fullPath}' ({problem}) is kept as '{aside}'; a new file replaces it.");
        return true;
    }

    static FileContents ToContents()
    {
        var contents = new FileContents
        {
            Ints = new Dictionary<string, int>(StringComparer.Ordinal),
            Floats = new Dictionary<string, float>(StringComparer.Ordinal),
            Strings = new Dictionary<string, string>(StringComparer.Ordinal),
        };
        foreach (KeyValuePair<string, Entry> pair in Values)
        {
            switch (pair.Value.Kind)
            {
                case Kind.Int:
                    contents.Ints[pair.Key] = pair.Value.Int;
                    break;
                case Kind.Float:
                    contents.Floats[pair.Key] = pair.Value.Float;
                    break;
                default:
                    contents.Strings[pair.Key] = pair.Value.String!;
                    break;
            }
        }
        return contents;
    }

    const string TempSuffix = ".tmp";

    static string TempPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    static void RemoveStaleTemporaryFiles(string path)
    {
        try
        {
            string fullPath = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(fullPath);
            if (folder == null || !Directory.Exists(folder))
                return;
            DateTime cutoff = DateTime.UtcNow - StaleTempAge;
            foreach (string temp in Directory.EnumerateFiles(folder, TempPrefix(fullPath) + "*" + TempSuffix))
            {
                if (File.GetLastWriteTimeUtc(temp) < cutoff)
                    TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Leftovers only cost disk space; failing to list them must not cost the settings.
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next write uses a fresh name.
        }
    }
}
