namespace QvArena.Engine.XR;

/// <summary>The joints a body-tracking source reports.</summary>
public enum BodyJoint
{
    Pelvis,
    LeftAnkle,
    RightAnkle,
}
