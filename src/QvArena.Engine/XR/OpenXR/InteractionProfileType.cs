namespace QvArena.Engine.XR.OpenXR;

/// <summary>What an interaction profile describes: devices of its own, such as body trackers, or hand controllers.</summary>
public enum InteractionProfileType
{
    Device,
    Controller,
}
