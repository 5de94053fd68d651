namespace QvArena.Engine.XR;

/// <summary>What haptic output a device offers.</summary>
public readonly struct HapticCapabilities
{
    public HapticCapabilities(bool supportsImpulse, uint numChannels)
    {
        this.supportsImpulse = supportsImpulse;
        this.numChannels = numChannels;
    }

    /// <summary>True when the device plays impulses of an amplitude and a duration.</summary>
    public bool supportsImpulse { get; }

    /// <summary>The number of haptic channels, usually one.</summary>
    public uint numChannels { get; }

    /// <summary>Always false: buffered haptic clips are not offered.</summary>
    public bool supportsBuffer => false;
}
