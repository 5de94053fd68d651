namespace QvArena.Game;

/// <summary>The boot scene's tutorial button: starts a run into the tutorial scene the way the start button starts a match.</summary>
public class QV_HowToPlayLauncher : Behaviour
{
    public string tutorialScene = "HowToPlay";

    // Lets the button show its press before the scene disappears, as the start button does.
    const float SceneLoadDelaySeconds = 0.5f;

    public void LaunchTutorial()
    {
        if (QV_GameDirector.QuitUnderWay)
            return;
        // The scene test comes first so that a launch that cannot load does not use up the shared gate.
        if (!SceneManager.IsInBuild(tutorialScene))
            return;
        if (!QV_UIGate.TryPass())
            return;

        CancelMagicCharge();
        QV_GameDirector? director = QV_GameDirector.Instance;
        if (EngineObject.Exists(director))
            director!.matchOver = false;
        QV_PlayerLocomotion? locomotion = EngineObject.FindObjectOfType<QV_PlayerLocomotion>();
        if (locomotion is not null)
            locomotion.CalibrateHeight();

        RoutineScheduler.Run(this, LoadRoutine(tutorialScene));
    }

    IEnumerator LoadRoutine(string sceneName)
    {
        // Real time: a paused game must not hold the tutorial back.
        yield return new WaitForSecondsRealtime(SceneLoadDelaySeconds);
        // A charge begun during the wait would otherwise carry into the tutorial.
        CancelMagicCharge();
        SceneLoadOperation? load = SceneManager.LoadSceneAsync(sceneName);
        if (load is null)
            yield break;
        while (!load.isDone)
            yield return null;
    }

    static void CancelMagicCharge()
    {
        QV_MagicCaster? caster = QV_MagicCaster.Instance;
        if (EngineObject.Exists(caster))
            caster!.CancelCharge();
    }
}
