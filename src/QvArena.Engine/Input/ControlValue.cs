using System.Numerics;

namespace QvArena.Engine.Input;

/// <summary>One control's reading in every shape an action may be read as, so that reads never box.</summary>
internal struct ControlValue
{
    public ControlKind kind;

    /// <summary>The value read as a float: 0 or 1 for a button, the value for an axis, the length for a stick.</summary>
    public float scalar;

    /// <summary>How far from rest the control is; poses count as fully actuated while their device is present.</summary>
    public float actuation;

    public Vector2 vector2;
    public Vector3 vector3;
    public Quaternion quaternion;

    public static ControlValue Rest => new() { quaternion = Quaternion.Identity };

    public readonly bool SameAs(in ControlValue other) =>
        kind == other.kind && scalar == other.scalar && vector2 == other.vector2 && vector3 == other.vector3 && quaternion == other.quaternion;
}
