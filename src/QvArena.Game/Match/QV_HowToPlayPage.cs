namespace QvArena.Game;

/// <summary>One page of the tutorial: its text and an optional voice-over.</summary>
[Serializable]
public class QV_HowToPlayPage
{
    public string? text;
    public AudioClip? voice;
}
