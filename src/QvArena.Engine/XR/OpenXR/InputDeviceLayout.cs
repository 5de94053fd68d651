using System.Reflection;

namespace QvArena.Engine.XR.OpenXR;

/// <summary>A registered device layout: its name, the device class it creates, the descriptions it matches and the controls it declares.</summary>
public sealed class InputDeviceLayout
{
    internal InputDeviceLayout(string name, Type deviceType, InputDeviceMatcher? matcher)
    {
        this.name = name;
        this.deviceType = deviceType;
        this.matcher = matcher;
        displayName = deviceType.GetCustomAttribute<InputControlLayoutAttribute>(false)?.displayName ?? name;
        var declared = new List<Control>();
        foreach (PropertyInfo p in deviceType.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            InputControlAttribute? a = p.GetCustomAttribute<InputControlAttribute>();
            if (a is null || !typeof(InputControl).IsAssignableFrom(p.PropertyType) || p.PropertyType.IsAbstract)
                continue;
            declared.Add(new Control(p.Name, p.PropertyType, a.offset, a.usage, a.noisy));
        }
        // Reflection does not promise declaration order; the state offset gives a stable one.
        declared.Sort(static (x, y) => x.offset != y.offset ? x.offset.CompareTo(y.offset) : string.CompareOrdinal(x.name, y.name));
        controls = declared;
    }

    public string name { get; }

    public string displayName { get; }

    public Type deviceType { get; }

    /// <summary>The descriptions the layout is picked for; null for a layout that is only created by name.</summary>
    public InputDeviceMatcher? matcher { get; }

    public IReadOnlyList<Control> controls { get; }

    internal OpenXRDevice Create() => (OpenXRDevice)Activator.CreateInstance(deviceType, true)!;

    /// <summary>One declared control: its name, control class, state offset, usage and whether it is noisy.</summary>
    public sealed record Control(string name, Type type, uint offset, string? usage, bool noisy);
}
