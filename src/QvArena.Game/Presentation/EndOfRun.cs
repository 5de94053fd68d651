using QvArena.Engine.Rendering;
using QvArena.Engine.XR;

namespace QvArena.Game;

// Presentation: what stands beside the match. It owns the end-of-run video and audio players (their shared parts
// here), the blink overlay, the display switch with the mixed-reality ring, the mirror and the remote log. It reads
// the stored settings and the player's avatar and changes scenes; of the other subsystems only the quit button
// calls into it, handing over to the remote log, which uploads and then quits.

/// <summary>What the video ending and the audio ending share: the loading panel before the view, the skip buttons and the way back to "Boot".</summary>
internal static class EndOfRun
{
    // Far enough to read comfortably, as the pause menu is.
    const float LoadingCanvasDistance = 1.8f;

    const InputDeviceCharacteristics HandController = InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Controller;

    /// <summary>Puts the panel straight ahead of the main camera, facing away from it, which is how a world panel reads the right way round.</summary>
    public static void PlaceBeforeView(GameObject? canvas)
    {
        Camera? mainCamera = Camera.main;
        if (!EngineObject.Exists(canvas) || !EngineObject.Exists(mainCamera))
            return;
        Transform view = mainCamera!.transform;
        Vector3 from = view.position;
        Vector3 at = from + view.forward * LoadingCanvasDistance;
        canvas!.transform.SetPositionAndRotation(at, Quaternion.LookRotation(at - from, Vector3.UnitY));
    }

    /// <summary>True while a primary, secondary, trigger or grip button of a held controller is down; <paramref name="devices"/> is the caller's buffer.</summary>
    public static bool AnyControllerButtonPressed(List<InputDevice> devices)
    {
        InputDevices.GetDevicesWithCharacteristics(HandController, devices);
        for (int i = 0; i < devices.Count; i++)
        {
            InputDevice device = devices[i];
            if (Pressed(device, CommonUsages.primaryButton) || Pressed(device, CommonUsages.secondaryButton)
                || Pressed(device, CommonUsages.triggerButton) || Pressed(device, CommonUsages.gripButton))
                return true;
        }
        return false;
    }

    static bool Pressed(InputDevice device, InputFeatureUsage<bool> button) => device.TryGetFeatureValue(button, out bool down) && down;

    /// <summary>Loads a scene in the background and waits for it, or at once where no background load can start.</summary>
    public static IEnumerator LoadScene(string sceneName)
    {
        SceneLoadOperation? load = SceneManager.LoadSceneAsync(sceneName);
        if (load is null)
        {
            SceneManager.LoadScene(sceneName);
            yield break;
        }
        while (!load.isDone)
            yield return null;
    }
}
