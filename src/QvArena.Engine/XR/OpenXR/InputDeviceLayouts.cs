namespace QvArena.Engine.XR.OpenXR;

/// <summary>The registered device layouts, by name, and the look-up of the layout for a reported device.</summary>
public static class InputDeviceLayouts
{
    static readonly List<InputDeviceLayout> layouts = new();

    /// <summary>Registers T's layout under the name (the class name by default), replacing one of the same name.</summary>
    public static InputDeviceLayout RegisterLayout<T>(string? name = null, InputDeviceMatcher? matches = null) where T : OpenXRDevice
    {
        var layout = new InputDeviceLayout(string.IsNullOrEmpty(name) ? typeof(T).Name : name, typeof(T), matches);
        RemoveLayout(layout.name);
        layouts.Add(layout);
        return layout;
    }

    /// <summary>Removes the layout of that name; nothing happens for an unknown name.</summary>
    public static void RemoveLayout(string name)
    {
        for (int i = layouts.Count - 1; i >= 0; i--)
        {
            if (string.Equals(layouts[i].name, name, StringComparison.OrdinalIgnoreCase))
                layouts.RemoveAt(i);
        }
    }

    /// <summary>The layout of that name, or null.</summary>
    public static InputDeviceLayout? Find(string name)
    {
        for (int i = 0; i < layouts.Count; i++)
        {
            if (string.Equals(layouts[i].name, name, StringComparison.OrdinalIgnoreCase))
                return layouts[i];
        }
        return null;
    }

    /// <summary>The first registered layout whose matcher matches the description, or null.</summary>
    public static InputDeviceLayout? FindFor(in InputDeviceDescription description)
    {
        for (int i = 0; i < layouts.Count; i++)
        {
            if (layouts[i].matcher is { } m && m.Matches(description))
                return layouts[i];
        }
        return null;
    }

    internal static void Reset() => layouts.Clear();
}
