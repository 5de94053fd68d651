using System.Text.Json;
using System.Text.Json.Serialization;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Storage;

// Ints, floats and strings share one key space: setting a key with another type replaces it, and a getter
// for the wrong type returns its default. Write failures are logged and never thrown, so a full disk or a
// read-only folder costs the player their saved settings but not the game.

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

    static readonly object Gate = new();
    static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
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
            if (Values.Remove(key) || unsaved)
                Write();
        }
    }

    /// <summary>Removes every key and writes the file at once.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Values.Clear();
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

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"Preferences: cannot read '{filePath}' ({e.Message}); starting with no saved preferences.");
            return;
        }

        FileContents? contents;
        try
        {
            contents = JsonSerializer.Deserialize<FileContents>(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"Preferences: '{filePath}' is corrupt ({e.Message}); starting with no saved preferences, the next change replaces it.");
            return;
        }
        if (contents == null)
        {
            Log.Warning($"Preferences: '{filePath}' holds no preferences object; starting with no saved preferences, the next change replaces it.");
            return;
        }

        if (contents.Ints != null)
        {
            foreach (KeyValuePair<string, int> pair in contents.Ints)
                Values[pair.Key] = new Entry(Kind.Int, pair.Value, 0f, null);
        }
        if (contents.Floats != null)
        {
            foreach (KeyValuePair<string, float> pair in contents.Floats)
                Values[pair.Key] = new Entry(Kind.Float, 0, pair.Value, null);
        }
        if (contents.Strings != null)
        {
            foreach (KeyValuePair<string, string> pair in contents.Strings)
                Values[pair.Key] = new Entry(Kind.String, 0, 0f, pair.Value ?? string.Empty);
        }
    }

    static void Write()
    {
        if (filePath == null)
            return;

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

        string? tempPath = null;
        try
        {
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(contents, JsonOptions);
            string fullPath = Path.GetFullPath(filePath);
            string folder = Path.GetDirectoryName(fullPath)!;
            Directory.CreateDirectory(folder);

            // The temporary file sits in the same folder so that the move is a rename on one file system:
            // a reader, or a crash, sees either the old file or the new one, never half of one.
            tempPath = Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this a power cut after the rename can leave an empty file on some file systems.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
            tempPath = null;
            unsaved = false;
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
