namespace QvArena.Game;

// What the avatar builder hands to the foot-tracking components once the leg rig stands: its targets and hints,
// the leg bones and the measured leg geometry. Both components take the same set, field for field; the builder calls
// them directly, so a renamed field is a compile error rather than a silently missing hand-over. Used once per build.
internal static class QV_FootTrackingHandOver
{
    public struct Legs
    {
        public Transform targetL, targetR, kneeHintL, kneeHintR, hipL, hipR, avatarRoot, footL, footR;
        public QV_PlayerLocomotion? locomotion;
        public Quaternion flatBiasL, flatBiasR;
        public float lengthL, lengthR, kneeHintDistance;
    }

    // The first enabled component of that class on an active object, or none.
    public static T? FindFirstActive<T>() where T : Behaviour
    {
        List<T> found = Scratch<T>.list;
        found.Clear();
        EngineObject.FindObjectsOfType(found);
        T? first = null;
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i].isActiveAndEnabled)
            {
                first = found[i];
                break;
            }
        }
        found.Clear();
        return first;
    }

    public static void Give(QV_PicoFBT pico, in Legs legs)
    {
        pico.leftAnkleTarget = legs.targetL;
        pico.rightAnkleTarget = legs.targetR;
        pico.locomotion = legs.locomotion;
        pico.leftKneeHint = legs.kneeHintL;
        pico.rightKneeHint = legs.kneeHintR;
        pico.leftHip = legs.hipL;
        pico.rightHip = legs.hipR;
        pico.avatarRoot = legs.avatarRoot;
        pico.leftFootBone = legs.footL;
        pico.rightFootBone = legs.footR;
        pico.kneeHintDistance = legs.kneeHintDistance;
        pico.footFlatBiasL = legs.flatBiasL;
        pico.footFlatBiasR = legs.flatBiasR;
        pico.legLengthL = legs.lengthL;
        pico.legLengthR = legs.lengthR;
    }

    public static void Give(QV_ViveFBT vive, in Legs legs)
    {
        vive.leftAnkleTarget = legs.targetL;
        vive.rightAnkleTarget = legs.targetR;
        vive.locomotion = legs.locomotion;
        vive.leftKneeHint = legs.kneeHintL;
        vive.rightKneeHint = legs.kneeHintR;
        vive.leftHip = legs.hipL;
        vive.rightHip = legs.hipR;
        vive.avatarRoot = legs.avatarRoot;
        vive.leftFootBone = legs.footL;
        vive.rightFootBone = legs.footR;
        vive.kneeHintDistance = legs.kneeHintDistance;
        vive.footFlatBiasL = legs.flatBiasL;
        vive.footFlatBiasR = legs.flatBiasR;
        vive.legLengthL = legs.lengthL;
        vive.legLengthR = legs.lengthR;
    }

    static class Scratch<T>
    {
        public static readonly List<T> list = new();
    }
}
