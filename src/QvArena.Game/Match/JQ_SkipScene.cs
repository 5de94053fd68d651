using QvArena.Engine.XR;

namespace QvArena.Game;

/// <summary>Loads a scene as soon as any main button of any connected XR device is held, once.</summary>
public class JQ_SkipScene : Behaviour
{
    public string sceneToLoad = "Boot";
    public bool skipped;

    // Filled each frame; kept so that watching the controllers allocates nothing.
    [NonSerialized] readonly List<InputDevice> devices = new();

    protected override void Update()
    {
        if (skipped)
            return;

        // A level, not an edge: a button already held when the scene opens skips it in the first frame.
        InputDevices.GetDevices(devices);
        for (int i = 0; i < devices.Count; i++)
        {
            if (AnyButtonHeld(devices[i]))
            {
                SkipToScene();
                return;
            }
        }
    }

    public void SkipToScene()
    {
        skipped = true;
        SceneManager.LoadScene(sceneToLoad, LoadSceneMode.Single);
    }

    static bool AnyButtonHeld(InputDevice device)
    {
        // All four are read before they are combined; a feature the device lacks counts as released.
        bool primary = device.TryGetFeatureValue(CommonUsages.primaryButton, out bool p) && p;
        bool secondary = device.TryGetFeatureValue(CommonUsages.secondaryButton, out bool s) && s;
        bool trigger = device.TryGetFeatureValue(CommonUsages.triggerButton, out bool t) && t;
        bool grip = device.TryGetFeatureValue(CommonUsages.gripButton, out bool g) && g;
        return primary || secondary || trigger || grip;
    }
}
