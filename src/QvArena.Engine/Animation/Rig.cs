using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

/// <summary>A group of IK constraints (the two-bone IK constraints on its object and below it) with one overall weight.</summary>
public sealed class Rig : Core.Behaviour
{
    float weightValue = 1f;

    /// <summary>How strongly the rig's constraints act, 0..1; 0 leaves the animated pose untouched.</summary>
    public float weight
    {
        get => weightValue;
        set => weightValue = Mathf.Clamp01(value);
    }
}
