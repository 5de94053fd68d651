namespace QvArena.Game;

/// <summary>One debounce shared by the boot scene's start, tutorial and quit buttons, on real time.</summary>
public static class QV_UIGate
{
    const float InitialCooldownSeconds = 5f;

    // Far enough in the past that the first press after launch always passes.
    const float NeverPassed = -999f;

    public static float cooldownSeconds = InitialCooldownSeconds;
    public static float lastPassTime = NeverPassed;

    /// <summary>True when the cooldown has passed since the last pass, which then becomes now; false records nothing.</summary>
    public static bool TryPass()
    {
        // Real time, so a paused or slowed game does not hold the buttons shut.
        float now = Time.unscaledTime;
        if (now - lastPassTime < cooldownSeconds)
            return false;
        lastPassTime = now;
        return true;
    }

    /// <summary>Restores the launch state; tests need it because each one restarts the engine clock at 0.</summary>
    public static void ResetForTests()
    {
        cooldownSeconds = InitialCooldownSeconds;
        lastPassTime = NeverPassed;
    }
}
