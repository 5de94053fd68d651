using QvArena.Engine.Input;

namespace QvArena.Game;

// Lets the player pick the mirror up by the avatar's hand bone with either grip and carry it until that grip is
// let go; it then stays where it was dropped.
public class QV_MirrorHandle : Behaviour
{
    public InputActionReference? gripLeftAct;
    public InputActionReference? gripRightAct;
    public float grabRadius = 0.4f;
    public bool isGrabbed;
    public bool grabbedWithLeft;
    public Vector3 grabPositionOffset;
    public Quaternion grabRotationOffset;

    protected override void OnEnable()
    {
        gripLeftAct?.action?.Enable();
        gripRightAct?.action?.Enable();
    }

    protected override void Update()
    {
        Transform? handL = QV_PlayerLocomotion.HandBoneLeft;
        Transform? handR = QV_PlayerLocomotion.HandBoneRight;

        if (isGrabbed)
        {
            Transform? hand = grabbedWithLeft ? handL : handR;
            InputAction? grip = (grabbedWithLeft ? gripLeftAct : gripRightAct)?.action;
            bool released = grip is null || !grip.IsPressed();
            if (Exists(hand) && !released)
                transform.SetPositionAndRotation(hand!.TransformPoint(grabPositionOffset), hand.rotation * grabRotationOffset);
            else
                isGrabbed = false;
            return;
        }

        // Left first, so a press of both grips in reach in one frame takes the left hand.
        if (!TryBeginGrab(handL, gripLeftAct, true))
            TryBeginGrab(handR, gripRightAct, false);
    }

    bool TryBeginGrab(Transform? hand, InputActionReference? gripRef, bool left)
    {
        InputAction? grip = gripRef?.action;
        if (!Exists(hand) || grip is null)
            return false;
        // Only a fresh press grabs: a grip already held when the hand came into reach does not.
        if (!grip.WasPressedThisFrame())
            return false;
        if (Vector3.Distance(hand!.position, transform.position) > grabRadius)
            return false;

        isGrabbed = true;
        grabbedWithLeft = left;
        grabPositionOffset = hand.InverseTransformPoint(transform.position);
        grabRotationOffset = Quaternion.Inverse(hand.rotation) * transform.rotation;
        return true;
    }
}
