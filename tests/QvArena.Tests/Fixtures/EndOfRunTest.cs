using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Fixtures;

/// <summary>Base of the end-of-run player tests: an "Ending" scene with a head camera and two scripted controllers, and a "Boot" that records when it loads and which persistent objects it still finds.</summary>
public abstract class EndOfRunTest : MatchCoreTest
{
    protected readonly List<float> bootLoads = new();
    protected readonly ScriptedXRRig xr = new();
    protected readonly Camera head;
    protected int persistentSeenByBoot = -1;

    protected EndOfRunTest()
    {
        SceneManager.Register("Ending", static () => { });
        SceneManager.Register("Boot", () =>
        {
            bootLoads.Add(Time.unscaledTime);
            persistentSeenByBoot = EngineObject.FindObjectsOfType<QV_Persistent>(true).Length;
        });
        SceneManager.LoadScene("Ending");
        xr.Connect();
        var go = new GameObject("Head") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 1.6f, 0f);
        head = go.AddComponent<Camera>();
        head.clearFlags = CameraClearFlags.SolidColor;
    }

    public static IEnumerable<object[]> EveryButtonOfEitherHand()
    {
        foreach (bool left in new[] { true, false })
        {
            foreach (string button in new[] { "primary", "secondary", "trigger", "grip" })
                yield return new object[] { left, button };
        }
    }

    protected void SetButton(bool left, string button, bool down)
    {
        XRDeviceState hand = left ? xr.left : xr.right;
        switch (button)
        {
            case "primary": hand.SetFeature(CommonUsages.primaryButton, down); break;
            case "secondary": hand.SetFeature(CommonUsages.secondaryButton, down); break;
            case "trigger": hand.SetTrigger(down ? 1f : 0f); break;
            default: hand.SetGrip(down ? 1f : 0f); break;
        }
    }

    /// <summary>Runs frames until "Boot" has loaded or the seconds have passed; the real time of the load, or NaN.</summary>
    protected float RunUntilBoot(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames && bootLoads.Count == 0; i++)
            Step();
        return bootLoads.Count > 0 ? bootLoads[0] : float.NaN;
    }

    /// <summary>Two persistent objects kept across loads, the second switched off since, which a search for active objects would miss.</summary>
    protected static (GameObject active, GameObject inactive) PersistentPair()
    {
        var active = new GameObject("Kept");
        active.AddComponent<QV_Persistent>().uniqueID = "kept";
        var inactive = new GameObject("Kept Off");
        inactive.AddComponent<QV_Persistent>().uniqueID = "off";
        inactive.SetActive(false);
        return (active, inactive);
    }

    protected static void AssertNear(float expected, float actual, float framesEarly = 1f, float framesLate = 2f) =>
        Assert.InRange(actual, expected - framesEarly * Frame - 1e-4f, expected + framesLate * Frame + 1e-4f);
}
