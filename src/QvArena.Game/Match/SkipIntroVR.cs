namespace QvArena.Game;

/// <summary>The twin of <see cref="JQ_SkipScene"/> that has no scene by default: the scene that uses it names one.</summary>
public class SkipIntroVR : JQ_SkipScene
{
    public SkipIntroVR() => sceneToLoad = string.Empty;
}
