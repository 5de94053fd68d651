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

    // Made in the wake and never copied, so a copied rig gets a body of its own.
    [NonSerialized] KickRecovery? kickRecovery;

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
        if (kickRoutine is not null)
            StopCoroutine(kickRoutine);
        // The old kick's routine was just stopped, so its handle and body are free to carry this one.
        kickRecovery ??= new KickRecovery(this);
        kickRoutine = StartCoroutine(kickRecovery.Restart(), kickRoutine);
    }

    // Steps the kick recovery once per frame; false once the kick is over.
    bool StepKickRecovery(ref float elapsed)
    {
        if (elapsed < KickRecoverSeconds)
        {
            // The kick animation plays on the animator's clock, which the second wind switches to real time.
            bool realClock = EngineObject.Exists(animator) && animator!.updateMode == AnimatorUpdateMode.UnscaledTime;
            elapsed += realClock ? Time.unscaledDeltaTime : Time.deltaTime;
            return true;
        }
        EndKick();
        return false;
    }

    /// <summary>The kick recovery as a body that restarts without a new iterator: a kick comes many times a match.</summary>
    sealed class KickRecovery(QV_PlayerLocomotion owner) : IEnumerator
    {
        float elapsed;

        public object? Current => null;

        public KickRecovery Restart()
        {
            elapsed = 0f;
            return this;
        }

        public bool MoveNext() => owner.StepKickRecovery(ref elapsed);

        public void Reset() => elapsed = 0f;
    }

    void EndKick() => isKicking = false;
}
