using QvArena.Engine.XR;

namespace QvArena.Tests.Fixtures;

/// <summary>A headset and two controllers that a test writes directly; connect after World.Reset.</summary>
public sealed class ScriptedXRRig
{
    public readonly XRDeviceState head = XRDeviceState.CreateHeadset();
    public readonly XRDeviceState left = XRDeviceState.CreateController(true);
    public readonly XRDeviceState right = XRDeviceState.CreateController(false);

    public ScriptedXRRig Connect()
    {
        InputDevices.AddDevice(head);
        InputDevices.AddDevice(left);
        InputDevices.AddDevice(right);
        return this;
    }
}
