namespace QvArena.Engine.XR;

/// <summary>Gives every feature name of one value type a small index, so devices keep their features in flat arrays.</summary>
internal static class FeatureSlots<T> where T : struct
{
    static readonly List<string> names = new();

    public static int Count => names.Count;

    public static int SlotOf(string name)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        names.Add(name);
        return names.Count - 1;
    }

    /// <summary>The slot of an already known feature name, or -1; binding paths use it so that a typo does not invent a feature.</summary>
    public static int Find(string name)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    public static string NameOf(int slot) => names[slot];
}
