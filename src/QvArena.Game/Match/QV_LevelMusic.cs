namespace QvArena.Game;

/// <summary>Holds back the music of the audio source beside it and starts it a fixed scaled time after each enabling.</summary>
public class QV_LevelMusic : Behaviour
{
    public float delay = 3f;

    [NonSerialized] AudioSource? source;
    [NonSerialized] Coroutine? waiting;

    protected override void OnEnable()
    {
        // A wait left over from an earlier enabling would start the music before this enabling's delay is up.
        StopCoroutine(waiting);
        waiting = StartCoroutine(PlayAfterDelay(), waiting);
    }

    IEnumerator PlayAfterDelay()
    {
        source = GetComponent<AudioSource>();
        if (EngineObject.Exists(source))
        {
            // A source that started by itself when it woke is silenced until the delay is over.
            source!.playOnAwake = false;
            if (source.isPlaying)
                source.Stop();
        }

        yield return new WaitForSeconds(delay);

        if (EngineObject.Exists(source) && source!.clip is not null)
            source.Play();
    }
}
