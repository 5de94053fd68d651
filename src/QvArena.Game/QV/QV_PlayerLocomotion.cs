namespace QvArena.Game;

// Placeholder for the player's locomotion: publishes the body statics; calibration has no body to measure yet.
public class QV_PlayerLocomotion : Behaviour
{
    public static float PlayerHeight;

    public static Animator? PlayerAnimator;

    public void CalibrateHeight()
    {
    }
}
