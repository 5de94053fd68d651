namespace QvArena.Engine.Animation;

/// <summary>One entry of a rig builder: a rig and whether it is solved.</summary>
public sealed class RigLayer
{
    public RigLayer(Rig rig, bool active = true)
    {
        this.rig = rig;
        this.active = active;
    }

    public Rig rig;

    public bool active;

    /// <summary>The rig's constraints as the last build found them; null until built.</summary>
    internal List<TwoBoneIKConstraint>? constraints;

    internal Rig? builtRig;
}
