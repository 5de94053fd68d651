using QvArena.Game;

namespace QvArena.Tests.Fixtures;

/// <summary>The game's one-of-a-kind components and shared counters, forgotten between cases: every test starts with none of them.</summary>
internal static class GameSingletons
{
    public static void Reset()
    {
        QV_Character.PlayerInstance = null;
        QV_GameDirector.Instance = null;
        QV_WaveDirector.Instance = null;
        QV_SafeSpawner.Instance = null;
        QV_SecondWind.Instance = null;
        QV_ComboManager.Instance = null;
        QV_DataBridge.Instance = null;
        QV_UIManager.Instance = null;
        QV_MagicCaster.Instance = null;
        QV_AvatarBuilder.Instance = null;
        QV_Blink.Instance = null;
        QV_RemoteLog.activeInstance = null;
        QV_LaserGate.UiHoverCount = 0;
        QV_UIGate.ResetForTests();
    }
}
