using System.Reflection;

namespace QvArena.Game;

// The avatar builder hands its leg rig to the foot-tracking components by their field names, so that it needs no
// compile-time link to them: a scene without foot tracking (or a build without those components) still builds.
// Used once per build, never per frame.
internal sealed class QV_FootTrackingHandOver
{
    public const string PicoTypeName = "QV_PicoFBT";
    public const string ViveTypeName = "QV_ViveFBT";

    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly List<Behaviour> scratch = new();

    readonly Behaviour target;
    readonly Type type;

    QV_FootTrackingHandOver(Behaviour target)
    {
        this.target = target;
        type = target.GetType();
    }

    public Behaviour Component => target;

    // The first enabled component of that class on an active object, or none.
    public static QV_FootTrackingHandOver? FindFirstActive(string typeName)
    {
        scratch.Clear();
        EngineObject.FindObjectsOfType(scratch);
        QV_FootTrackingHandOver? found = null;
        for (int i = 0; i < scratch.Count; i++)
        {
            Behaviour b = scratch[i];
            if (b.GetType().Name == typeName && b.isActiveAndEnabled)
            {
                found = new QV_FootTrackingHandOver(b);
                break;
            }
        }
        scratch.Clear();
        return found;
    }

    // Writes a field or property of that name when the component has one of a fitting type; otherwise nothing.
    public void Set(string name, object? value)
    {
        FieldInfo? field = type.GetField(name, Members);
        if (field is not null && Fits(field.FieldType, value))
        {
            field.SetValue(target, value);
            return;
        }
        PropertyInfo? property = type.GetProperty(name, Members);
        if (property is not null && property.CanWrite && Fits(property.PropertyType, value))
            property.SetValue(target, value);
    }

    public bool GetBool(string name) => Get(name) is bool b && b;

    public bool HasTransform(string name) => Get(name) is Transform t && EngineObject.Exists(t);

    public void Call(string methodName)
    {
        MethodInfo? method = type.GetMethod(methodName, Members, Type.EmptyTypes);
        method?.Invoke(target, null);
    }

    object? Get(string name)
    {
        FieldInfo? field = type.GetField(name, Members);
        if (field is not null)
            return field.GetValue(target);
        PropertyInfo? property = type.GetProperty(name, Members);
        return property is not null && property.CanRead ? property.GetValue(target) : null;
    }

    static bool Fits(Type memberType, object? value) =>
        value is null ? !memberType.IsValueType || Nullable.GetUnderlyingType(memberType) is not null : memberType.IsInstanceOfType(value);
}
