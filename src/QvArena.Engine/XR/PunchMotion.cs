namespace QvArena.Engine.XR;

/// <summary>The scripted punch of one stand-in hand: pull back, thrust, a short hold, return; a forward offset from rest over real time.</summary>
/// <remarks>The path is a function of elapsed time alone, so it is the same at any frame rate and at any time scale.</remarks>
internal struct PunchMotion
{
    const float HoldTime = 0.04f;

    float elapsed;

    public bool isActive { get; private set; }

    public void Start()
    {
        isActive = true;
        elapsed = 0f;
    }

    public void Cancel()
    {
        isActive = false;
        elapsed = 0f;
    }

    /// <summary>Advances by real seconds and returns the hand's forward offset from rest.</summary>
    public float Advance(float realDelta, float pullBack, float pullBackTime, float reach, float thrustSpeed, float returnSpeed)
    {
        if (!isActive)
            return 0f;
        elapsed += realDelta;
        float thrustEnd = pullBackTime + (pullBack + reach) / MathF.Max(thrustSpeed, 0.01f);
        float holdEnd = thrustEnd + HoldTime;
        float returnEnd = holdEnd + reach / MathF.Max(returnSpeed, 0.01f);
        if (elapsed >= returnEnd)
        {
            Cancel();
            return 0f;
        }
        if (elapsed < pullBackTime)
            return -pullBack * (elapsed / pullBackTime);
        if (elapsed < thrustEnd)
            return -pullBack + thrustSpeed * (elapsed - pullBackTime);
        if (elapsed < holdEnd)
            return reach;
        return reach - returnSpeed * (elapsed - holdEnd);
    }
}
