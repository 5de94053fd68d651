using QvArena.Engine.Input;

namespace QvArena.Game;

// Kicks: allowed only with the legs free and a body to show, and held until the kick's recovery is over.
public partial class QV_PlayerLocomotion
{
    const float KickRecoverSeconds = 0.8f;

    public InputActionReference? kickLAct;
    public InputActionReference? kickRAct;

    public bool isKicking;
    public Coroutine? kickRoutine;

    // Made in the wake and never copied, so a copied rig gets a sequence of its own.
    [NonSerialized] Sequence? kickRecovery;
    [NonSerialized] float kickElapsed;

    bool KicksAllowed(bool legsFree, bool fullBody)
    {
        if (!legsFree || isKicking || isJumping)
            return false;
        // In a mixed-reality match with the avatar hidden and no tracked feet, a kick would have nothing to show.
        bool bodyShown = fullBody || !QV_Settings.MixedReality || QV_Settings.ShowAvatar || !EngineObject.Exists(QV_WaveDirector.Instance);
        if (!bodyShown)
            return false;
        // A button press aimed at a panel must not kick.
        return QV_LaserGate.UiHoverCount < 1;
    }

    void PlayKick(string trigger)
    {
        isKicking = true;
        if (EngineObject.Exists(animator))
        {
            animator!.SetFloat(SpeedHash, 0f);
            animator.SetTrigger(trigger);
        }
        // A kick in the middle of another starts the recovery over.
        kickRecovery ??= KickRecoverySequence();
        kickRecovery.Start();
        kickRoutine = kickRecovery.Handle;
    }

    // The kick lasts its recovery time on the animator's clock, at least one frame.
    Sequence KickRecoverySequence() => new Sequence(this)
        .Do(() => kickElapsed = 0f)
        .While(Recovering)
        .Do(EndKick);

    bool Recovering()
    {
        if (kickElapsed >= KickRecoverSeconds)
            return false;
        // The kick animation plays on the animator's clock, which the second wind switches to real time.
        bool realClock = EngineObject.Exists(animator) && animator!.updateMode == AnimatorUpdateMode.UnscaledTime;
        kickElapsed += realClock ? Time.unscaledDeltaTime : Time.deltaTime;
        return true;
    }

    void EndKick() => isKicking = false;
}
