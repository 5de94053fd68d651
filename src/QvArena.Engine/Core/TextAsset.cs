using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Core;

/// <summary>A text that ships with the game (a JSON table, say), by name.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string name { get; }

    public string text { get; }

    /// <summary>Folder that content files are read from: the program's own folder unless set.</summary>
    public static string ContentRoot { get; set; } = AppContext.BaseDirectory;

    /// <summary>Reads a content file under <see cref="ContentRoot"/>; a missing or unreadable file logs an error and gives null.</summary>
    public static TextAsset? Load(string relativePath)
    {
        string path = Path.Combine(ContentRoot, relativePath);
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Content file '" + relativePath + "' could not be read: " + e.Message);
            return null;
        }
    }

    public override string ToString() => text;
}
