namespace QvArena.Engine.Input;

/// <summary>The value type of a bound control.</summary>
internal enum ControlKind
{
    None,
    Bool,
    Float,
    Vector2,
    Vector3,
    Quaternion,
}
