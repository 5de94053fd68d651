using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;

namespace QvArena.Engine.XR;

/// <summary>Moves its object to a tracked device's pose, read from a position action and a rotation action.</summary>
/// <remarks>
/// Poses are in tracking space, which is the parent's space (the player's rig root), so the driver writes the
/// local position and rotation: moving or turning the rig carries the tracked objects with it. The driver
/// writes in the input slot, after the input system has updated the actions, so every Update of the frame sees
/// this frame's pose; and, for <see cref="UpdateType.UpdateAndBeforeRender"/> and <see cref="UpdateType.BeforeRender"/>,
/// once more just before drawing. A part whose action is missing, disabled or bound to no present device is
/// left as it is rather than snapped to the tracking-space origin.
/// </remarks>
public sealed class TrackedPoseDriver : Behaviour
{
    static readonly List<TrackedPoseDriver> active = new();
    static readonly Action<float> updateInInput = static _ => UpdateAll(false);
    static readonly Action<float> updateBeforeRender = static _ => UpdateAll(true);

    /// <summary>The action that gives the position in tracking space (a Vector3).</summary>
    public InputActionProperty positionInput;

    /// <summary>The action that gives the rotation in tracking space (a Quaternion).</summary>
    public InputActionProperty rotationInput;

    /// <summary>Which parts of the pose are written.</summary>
    public TrackingType trackingType = TrackingType.RotationAndPosition;

    /// <summary>When in the frame the pose is written.</summary>
    public UpdateType updateType = UpdateType.UpdateAndBeforeRender;

    /// <summary>Every enabled driver on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<TrackedPoseDriver> All => active;

    /// <summary>Forgets every driver and hooks the two updates into the frame; the engine calls it at every world reset.</summary>
    internal static void Install()
    {
        active.Clear();
        // Removed first so that a second install in one world never runs the drivers twice a slot.
        World.RemoveSystem(FramePhase.Input, updateInInput);
        World.RemoveSystem(FramePhase.BeforeRender, updateBeforeRender);
        World.AddSystem(FramePhase.Input, updateInInput);
        World.AddSystem(FramePhase.BeforeRender, updateBeforeRender);
    }

    protected internal override void OnEnable()
    {
        positionInput.action?.Enable();
        rotationInput.action?.Enable();
        if (!active.Contains(this))
            active.Add(this);
    }

    protected internal override void OnDisable() => active.Remove(this);

    protected internal override void OnDestroy() => active.Remove(this);

    /// <summary>Writes the current pose at once, as the frame's updates do.</summary>
    public void ApplyPose()
    {
        Transform t = transform;
        if (trackingType != TrackingType.RotationOnly && TryRead(positionInput.action))
            t.localPosition = positionInput.action!.ReadValue<Vector3>();
        if (trackingType != TrackingType.PositionOnly && TryRead(rotationInput.action))
            t.localRotation = rotationInput.action!.ReadValue<Quaternion>();
    }

    static bool TryRead(InputAction? action) => action is not null && action.enabled && action.bindingCount > 0;

    static void UpdateAll(bool beforeRender)
    {
        // Writing a pose calls no component, so the list cannot change under the walk.
        for (int i = 0; i < active.Count; i++)
        {
            TrackedPoseDriver d = active[i];
            if (!d.isActiveAndEnabled)
                continue;
            bool due = d.updateType == UpdateType.UpdateAndBeforeRender
                || d.updateType == (beforeRender ? UpdateType.BeforeRender : UpdateType.Update);
            if (due)
                d.ApplyPose();
        }
    }
}
