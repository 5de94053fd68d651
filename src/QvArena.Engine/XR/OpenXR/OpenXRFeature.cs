namespace QvArena.Engine.XR.OpenXR;

/// <summary>A piece of the OpenXR layer that the runtime brings up with its instance when the build enables it.</summary>
public abstract class OpenXRFeature
{
    /// <summary>Whether the build enables the feature; a disabled feature is never called.</summary>
    public bool enabled = true;

    /// <summary>Called when the runtime creates its instance; returns whether the feature takes part. The base takes part whenever the instance is real (a non-zero handle).</summary>
    protected internal virtual bool OnInstanceCreate(ulong xrInstance) => xrInstance != 0;
}
