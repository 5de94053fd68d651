using QvArena.Engine.XR;
using QvArena.Engine.XR.OpenXR;

namespace QvArena.Game.Scenes;

/// <summary>The desktop stand-in with its foot trackers reported the way the chosen set-up needs them: by the foot-tracker runtime, or as the ankles of a tracked body.</summary>
/// <remarks>
/// The host's one device source: the stand-in writes its devices first, then this frame's foot poses go to the
/// runtime's two trackers or to <see cref="FeetRig.bodyState"/>. The stand-in's own foot-tracker devices are taken
/// out, so that the feet reach the game only the way a headset's runtime would deliver them.
/// </remarks>
public sealed class StandInFeetSource : IXRDeviceSource
{
    readonly FeetSetup setup;
    readonly OpenXRRuntime? runtime;
    XRDeviceState? left;
    XRDeviceState? right;

    public StandInFeetSource(DesktopStandIn standIn, FeetSetup setup)
    {
        this.standIn = standIn;
        this.setup = setup;
        if (setup == FeetSetup.Trackers)
            runtime = FeetRig.CreateTrackerRuntime();
    }

    public DesktopStandIn standIn { get; }

    public void Connect()
    {
        standIn.Connect();
        if (setup == FeetSetup.None)
            return;
        InputDevices.RemoveDevice(standIn.leftFootTracker);
        InputDevices.RemoveDevice(standIn.rightFootTracker);
        if (runtime is not null)
        {
            runtime.Connect();
            left = runtime.ReportDevice(FeetRig.LeftFootPath);
            right = runtime.ReportDevice(FeetRig.RightFootPath);
        }
        WriteFeet();
    }

    public void Disconnect()
    {
        runtime?.Disconnect();
        left = right = null;
        if (setup == FeetSetup.Body)
            FeetRig.bodyState.isTracking = false;
        standIn.Disconnect();
    }

    public void UpdateDevices(float realDelta)
    {
        standIn.UpdateDevices(realDelta);
        WriteFeet();
        runtime?.UpdateDevices(realDelta);
    }

    void WriteFeet()
    {
        standIn.GetFootPose(true, out Vector3 pl, out Quaternion rl);
        standIn.GetFootPose(false, out Vector3 pr, out Quaternion rr);
        if (setup == FeetSetup.Trackers)
        {
            left?.SetPose(pl, rl);
            right?.SetPose(pr, rr);
        }
        else if (setup == FeetSetup.Body)
        {
            BodyTrackingState body = FeetRig.bodyState;
            body.isTracking = true;
            body.SetJoint(BodyJoint.LeftAnkle, pl, rl);
            body.SetJoint(BodyJoint.RightAnkle, pr, rr);
            // The pelvis hangs between the ankles at hip height, under the head.
            body.SetJoint(BodyJoint.Pelvis, (pl + pr) * 0.5f + new Vector3(0f, 0.9f, 0f), rl);
        }
    }
}
