/*
 * Exercises the device registry that game code reads through InputDevices: lookup, feature reads,
 * haptics and connection events. The tests play the backend by writing to XRDeviceState objects,
 * those of a scripted rig and one foot tracker, and then read through InputDevice handles. A
 * handle looks at the live device, so a write or removal shows at once, and only the haptic
 * countdown needs a Step.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.XR;

public class InputDevicesTests : EngineTest
{
    readonly ScriptedXRRig rig = new();
    readonly XRDeviceState foot = XRDeviceState.CreateTracker("Left Foot Tracker", "LeftFoot");

    public InputDevicesTests()
    {
        // The order matters: devices are listed as they were connected, so the rig's headset and
        // controllers come before the foot tracker in the expected names.
        rig.Connect();
        InputDevices.AddDevice(foot);
    }

    /// <summary>
    /// A device must have all the wanted flags, so Left with Right finds nothing, while
    /// TrackedDevice alone finds all four.
    /// </summary>
    [Theory]
    [InlineData(InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Left, "Left Controller")]
    [InlineData(InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Right, "Right Controller")]
    [InlineData(InputDeviceCharacteristics.Controller, "Left Controller,Right Controller")]
    [InlineData(InputDeviceCharacteristics.HeadMounted, "Headset")]
    [InlineData(InputDeviceCharacteristics.TrackedDevice, "Headset,Left Controller,Right Controller,Left Foot Tracker")]
    [InlineData(InputDeviceCharacteristics.Left | InputDeviceCharacteristics.Right, "")]
    [InlineData(InputDeviceCharacteristics.EyeTracking, "")]
    public void DevicesAreFoundByHavingAllCharacteristics(InputDeviceCharacteristics wanted, string expected)
    {
        // The list starts with an invalid entry to show that the search empties it before filling
        // it.
        var found = new List<InputDevice> { default };
        InputDevices.GetDevicesWithCharacteristics(wanted, found);
        Assert.Equal(expected, string.Join(",", found.Select(d => d.name)));
        Assert.All(found, d => Assert.True(d.isValid));
    }

    [Theory]
    [InlineData(XRNode.Head, "Headset")]
    [InlineData(XRNode.LeftHand, "Left Controller")]
    [InlineData(XRNode.RightHand, "Right Controller")]
    [InlineData(XRNode.HardwareTracker, "Left Foot Tracker")]
    [InlineData(XRNode.GameController, null)]
    public void DevicesAreFoundByNode(XRNode node, string? expected)
    {
        InputDevice device = InputDevices.GetDeviceAtXRNode(node);
        // A null expectation stands for a node without a device. The lookup then gives an invalid
        // handle whose name is empty, and doesn't throw.
        Assert.Equal(expected is not null, device.isValid);
        Assert.Equal(expected ?? "", device.name);
    }

    [Fact]
    public void FeaturesReadWhatTheBackendWroteAndFailForMissingOnes()
    {
        rig.left.SetFeature(CommonUsages.gripButton, true);
        rig.left.SetFeature(CommonUsages.trigger, 0.4f);
        rig.left.SetFeature(CommonUsages.primary2DAxis, new Vector2(0.5f, 0.5f));
        InputDevice left = InputDevices.GetDeviceAtXRNode(XRNode.LeftHand);

        Assert.True(left.TryGetFeatureValue(CommonUsages.gripButton, out bool grip) && grip);
        Assert.True(left.TryGetFeatureValue(CommonUsages.trigger, out float trigger) && trigger == 0.4f);
        Assert.True(left.TryGetFeatureValue(CommonUsages.primary2DAxis, out Vector2 stick) && stick == new Vector2(0.5f, 0.5f));
        Assert.True(left.TryGetFeatureValue(CommonUsages.isTracked, out bool tracked) && tracked);

        InputDevice head = InputDevices.GetDeviceAtXRNode(XRNode.Head);
        // A feature that the device lacks returns false and also sets the output to false.
        Assert.False(head.TryGetFeatureValue(CommonUsages.triggerButton, out bool headTrigger));
        Assert.False(headTrigger);
        Assert.True(head.TryGetFeatureValue(CommonUsages.centerEyeRotation, out _));

        // The handle was taken before this removal and still notices it, as it keeps no copy of
        // the features.
        rig.left.RemoveFeature(CommonUsages.trigger);
        Assert.False(left.TryGetFeatureValue(CommonUsages.trigger, out _));

        // The same name makes the same usage, so game code may declare its own keys.
        Assert.True(left.TryGetFeatureValue(new InputFeatureUsage<bool>("GripButton"), out bool again) && again);
        Assert.False(left.TryGetFeatureValue(default(InputFeatureUsage<bool>), out _));
    }

    [Fact]
    public void HandlesOfRemovedDevicesAndTheDefaultHandleReadNothing()
    {
        // The handle is taken while the device is connected, so the checks show an existing handle
        // going dead after the removal.
        InputDevice left = InputDevices.GetDeviceAtXRNode(XRNode.LeftHand);
        InputDevices.RemoveDevice(rig.left);
        Assert.False(left.isValid);
        Assert.False(left.TryGetFeatureValue(CommonUsages.triggerButton, out _));
        Assert.False(left.SendHapticImpulse(0, 1f, 1f));
        Assert.False(InputDevices.GetDeviceAtXRNode(XRNode.LeftHand).isValid);

        InputDevice none = default;
        Assert.False(none.isValid);
        Assert.False(none.TryGetHapticCapabilities(out _));
        Assert.False(none.TryGetFeatureValue(CommonUsages.deviceRotation, out Quaternion rotation));
        // A failed read gives the identity rotation, whereas default(Quaternion) would be all
        // zeros and no valid rotation.
        Assert.Equal(Quaternion.Identity, rotation);
    }

    [Fact]
    public void ConnectionEventsFireAndAWorldResetDropsEveryDevice()
    {
        var seen = new List<string>();
        InputDevices.deviceConnected += d => seen.Add("+" + d.name);
        InputDevices.deviceDisconnected += d => seen.Add("-" + d.name);
        var extra = XRDeviceState.CreateTracker("Right Foot Tracker", "RightFoot");
        InputDevices.AddDevice(extra);
        // Adding a connected device again must do nothing, which is why only one connection shows
        // up in the list.
        InputDevices.AddDevice(extra);
        InputDevices.RemoveDevice(extra);
        Assert.Equal(new[] { "+Right Foot Tracker", "-Right Foot Tracker" }, seen);

        World.Reset();
        var all = new List<InputDevice>();
        InputDevices.GetDevices(all);
        Assert.Empty(all);
        // The reset also marks the backend's own state object as disconnected, besides emptying
        // the list.
        Assert.False(rig.head.connected);
    }

    /// <summary>
    /// Amplitude is held between 0 and 1, and duration is kept from going below 0. An impulse
    /// clamped to nothing is still accepted and counted.
    /// </summary>
    [Theory]
    // amplitude sent, duration, recorded amplitude, recorded duration
    [InlineData(0.6f, 0.2f, 0.6f, 0.2f)]
    [InlineData(1.7f, 0.1f, 1f, 0.1f)]
    [InlineData(-0.5f, 0.1f, 0f, 0.1f)]
    [InlineData(0.5f, -1f, 0.5f, 0f)]
    public void HapticImpulsesAreRecordedClamped(float amplitude, float duration, float expectedAmplitude, float expectedDuration)
    {
        InputDevice right = InputDevices.GetDeviceAtXRNode(XRNode.RightHand);
        Assert.True(right.TryGetHapticCapabilities(out HapticCapabilities caps) && caps.supportsImpulse);
        Assert.True(right.SendHapticImpulse(0, amplitude, duration));
        HapticImpulse h = rig.right.haptic;
        Assert.Equal(expectedAmplitude, h.amplitude);
        Assert.Equal(expectedDuration, h.duration);
        Assert.Equal(expectedDuration, h.timeLeft);
        Assert.Equal(1, rig.right.hapticImpulseCount);
    }

    [Fact]
    public void HapticTimeRunsOnRealTimeEvenInSlowMotion()
    {
        InputDevice right = InputDevices.GetDeviceAtXRNode(XRNode.RightHand);
        Time.timeScale = 0.1f;
        right.SendHapticImpulse(0, 0.8f, 0.1f);
        Step(1, 0.05f);
        // One step of 0.05 s leaves half of the 0.1 s. On scaled time only 0.005 s would have
        // passed, leaving 0.095.
        Assert.Equal(0.05f, rig.right.haptic.timeLeft, 4);
        Assert.Equal(0.8f, rig.right.haptic.currentAmplitude);
        Step(1, 0.05f);
        Assert.False(rig.right.haptic.isActive);
        Assert.Equal(0f, rig.right.haptic.currentAmplitude);
        // The amplitude that was sent stays on record after the impulse ends; only
        // currentAmplitude drops to zero.
        Assert.Equal(0.8f, rig.right.haptic.amplitude);
    }

    [Fact]
    public void DevicesWithoutImpulseSupportRefuseImpulses()
    {
        InputDevice head = InputDevices.GetDeviceAtXRNode(XRNode.Head);
        // The query succeeds for the headset and answers that impulses aren't supported, unlike an
        // invalid handle, where the query itself fails.
        Assert.True(head.TryGetHapticCapabilities(out HapticCapabilities caps));
        Assert.False(caps.supportsImpulse);
        Assert.False(head.SendHapticImpulse(0, 1f, 1f));
        Assert.Equal(0, rig.head.hapticImpulseCount);
        // The controller takes impulses on channel 0 but refuses channel 1.
        Assert.False(InputDevices.GetDeviceAtXRNode(XRNode.LeftHand).SendHapticImpulse(1, 1f, 1f));
    }
}
