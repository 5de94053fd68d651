namespace QvArena.Game;

// Placeholder for the slow-motion last chance: a test or scene scripts whether a window can open through `available`.
public class QV_SecondWind : Behaviour
{
    public static QV_SecondWind? Instance;

    public bool isActive;

    public bool compensatePlayerMove = true;

    public bool available;

    protected override void Awake() => Instance = this;

    public bool TryTrigger()
    {
        if (isActive || !available)
            return false;
        available = false;
        isActive = true;
        return true;
    }

    public void ResetForRun() => isActive = false;

    /// <summary>The player landed a hit in time: the window closes (the full one also heals and ends the slow motion).</summary>
    public void Succeed() => isActive = false;

    public static void Cancel()
    {
        if (EngineObject.Exists(Instance))
            Instance!.isActive = false;
    }
}
