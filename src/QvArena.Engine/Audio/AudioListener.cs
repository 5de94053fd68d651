namespace QvArena.Engine.Audio;

/// <summary>The ear of the scene; its static pause holds every source.</summary>
/// <remarks>The ear's position is the transform in <see cref="AudioSystem.listener"/>, or the object tagged "MainCamera".</remarks>
public static class AudioListener
{
    static bool paused;
    static float master = 1f;

    /// <summary>While true no source advances: time spent paused does not count toward any clip's end.</summary>
    public static bool pause
    {
        get => paused;
        set
        {
            if (paused == value)
                return;
            paused = value;
            AudioSystem.OnGlobalPause(value);
        }
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public static float volume
    {
        get => master;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (master == v)
                return;
            master = v;
            AudioSystem.Backend.SetMasterVolume(v);
        }
    }

    internal static void Reset()
    {
        paused = false;
        master = 1f;
    }
}
