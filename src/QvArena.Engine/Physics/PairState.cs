namespace QvArena.Engine.Physics;

/// <summary>A contact that was open at the end of the last step: who, which kind, and when it was last seen.</summary>
internal struct PairState
{
    public Collider a;
    public Collider b;
    public bool trigger;
    public int stamp;
}
