namespace QvArena.Engine.Input;

/// <summary>The names of keys: the camel-case names of binding paths and the short names the help text shows.</summary>
public static class KeyNames
{
    /// <summary>One more than the largest key value, for tables indexed by key.</summary>
    public const int Count = (int)Key.F12 + 1;

    static readonly string[] pathNames = BuildPathNames();
    static readonly string[] displayNames = BuildDisplayNames();

    /// <summary>The key's name in binding paths, such as "leftShift".</summary>
    public static string PathName(Key key) => (uint)key < Count ? pathNames[(int)key] : "";

    /// <summary>The key's name as printed on it, such as "Left Shift" or "W".</summary>
    public static string DisplayName(Key key) => (uint)key < Count ? displayNames[(int)key] : "";

    /// <summary>Finds a key by its path name without case; a bare digit ("1") names its digit key.</summary>
    public static bool TryParse(string name, out Key key)
    {
        for (int i = 1; i < Count; i++)
        {
            if (string.Equals(pathNames[i], name, StringComparison.OrdinalIgnoreCase))
            {
                key = (Key)i;
                return true;
            }
        }
        if (name.Length == 1 && name[0] >= '0' && name[0] <= '9')
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        key = Key.None;
        return false;
    }

    static string[] BuildPathNames()
    {
        var names = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            string n = ((Key)i).ToString();
            names[i] = char.ToLowerInvariant(n[0]) + n.Substring(1);
        }
        return names;
    }

    static string[] BuildDisplayNames()
    {
        var names = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            var key = (Key)i;
            names[i] = key switch
            {
                Key.None => "",
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
                Key.Backquote => "`",
                Key.Quote => "'",
                Key.Semicolon => ";",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Backslash => "\\",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Minus => "-",
                Key.Equals => "=",
                Key.LeftArrow => "Left",
                Key.RightArrow => "Right",
                Key.UpArrow => "Up",
                Key.DownArrow => "Down",
                Key.LeftShift => "Left Shift",
                Key.RightShift => "Right Shift",
                Key.LeftAlt => "Left Alt",
                Key.RightAlt => "Right Alt",
                Key.LeftCtrl => "Left Ctrl",
                Key.RightCtrl => "Right Ctrl",
                Key.PageDown => "Page Down",
                Key.PageUp => "Page Up",
                Key.Escape => "Esc",
                _ => key.ToString(),
            };
        }
        return names;
    }
}
