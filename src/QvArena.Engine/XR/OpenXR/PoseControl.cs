using System.Numerics;

namespace QvArena.Engine.XR.OpenXR;

/// <summary>A tracked pose, as the runtime reports it for a device: whether it is tracked, and its position and rotation in tracking space.</summary>
public sealed class PoseControl : InputControl
{
    public bool isTracked => device.state.device.TryGetFeatureValue(CommonUsages.isTracked, out bool tracked) && tracked;

    public Vector3 position
    {
        get
        {
            device.state.device.TryGetFeatureValue(CommonUsages.devicePosition, out Vector3 p);
            return p;
        }
    }

    public Quaternion rotation
    {
        get
        {
            device.state.device.TryGetFeatureValue(CommonUsages.deviceRotation, out Quaternion q);
            return q;
        }
    }
}
