using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Video;

/// <summary>Plays a <see cref="VideoClip"/> into a texture, with its sound on audio sources; an address cannot be played and reports an error.</summary>
/// <remarks>
/// Preparing and playing advance in the frame's before-render slot, after LateUpdate, so the picture is the
/// frame's own when it is drawn. Both are asynchronous as with a real decoder: a prepare ends in a later frame
/// than the call (after the clip's <see cref="VideoClip.prepareSeconds"/>), and an error is reported in the
/// next frame. The play position runs on real time, unaffected by the time scale and the listener's pause.
/// Disabling or destroying the player stops it.
/// </remarks>
public class VideoPlayer : Behaviour
{
    /// <summary>The number of sound tracks a player can route.</summary>
    public const ushort controlledAudioTrackMaxCount = 8;

    public VideoSource source = VideoSource.VideoClip;
    public VideoClip? clip;
    public string url = string.Empty;

    /// <summary>When set, enabling the player with a source prepares and plays it.</summary>
    public bool playOnAwake = true;

    /// <summary>When set, the video starts over at its end (reporting <see cref="loopPointReached"/> each time) instead of stopping.</summary>
    public bool isLooping;

    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.None;

    /// <summary>When set, the picture becomes the main texture of this renderer's own material once the video is prepared.</summary>
    public Renderer? targetMaterialRenderer;

    /// <summary>Raised once the video is prepared and its first picture is ready.</summary>
    [field: NonSerialized]
    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>Raised when the play position reaches the end of the video.</summary>
    [field: NonSerialized]
    public event Action<VideoPlayer>? loopPointReached;

    /// <summary>Raised when the source cannot be prepared, with the reason.</summary>
    [field: NonSerialized]
    public event Action<VideoPlayer, string>? errorReceived;

    [NonSerialized] readonly bool[] trackEnabled = [true, true, true, true, true, true, true, true];
    [NonSerialized] readonly AudioSource?[] trackTargets = new AudioSource?[controlledAudioTrackMaxCount];
    [NonSerialized] ushort controlledTracks;
    [NonSerialized] bool preparing;
    [NonSerialized] bool prepared;
    [NonSerialized] bool playing;
    [NonSerialized] bool playWhenPrepared;
    [NonSerialized] int prepareFrame;
    [NonSerialized] double prepareDue;
    [NonSerialized] string? pendingError;
    [NonSerialized] VideoClip? loaded;
    [NonSerialized] double startedAt;
    [NonSerialized] double position;
    [NonSerialized] long paintedFrame = -1;
    [NonSerialized] Texture2D? picture;
    [NonSerialized] AudioSource? soundOut;

    /// <summary>True once the source is ready to play at once; false again after <see cref="Stop"/>.</summary>
    public bool isPrepared => prepared;

    /// <summary>True from <see cref="Play"/> (once prepared) until the end of a video that does not loop, or a stop.</summary>
    public bool isPlaying => playing;

    /// <summary>The play position in seconds.</summary>
    public double time => playing && loaded is not null ? Math.Min(Time.realtimeSinceStartup - startedAt, loaded.length) : position;

    /// <summary>The prepared video's length in seconds; 0 before it is prepared.</summary>
    public double length => prepared && loaded is not null ? loaded.length : 0.0;

    /// <summary>The prepared video's frame count; 0 before it is prepared.</summary>
    public long frameCount => prepared && loaded is not null ? loaded.frameCount : 0L;

    /// <summary>The index of the frame shown; -1 before the video is prepared.</summary>
    public long frame => prepared ? paintedFrame : -1L;

    /// <summary>The current picture, made when the video is first prepared; null before.</summary>
    public Texture2D? texture => picture;

    /// <summary>How many of the video's sound tracks the player routes, at most <see cref="controlledAudioTrackMaxCount"/>.</summary>
    public ushort controlledAudioTrackCount
    {
        get => controlledTracks;
        set => controlledTracks = Math.Min(value, controlledAudioTrackMaxCount);
    }

    /// <summary>Switches a sound track on or off; tracks are on until switched off.</summary>
    public void EnableAudioTrack(ushort trackIndex, bool enabled)
    {
        if (trackIndex < controlledAudioTrackMaxCount)
            trackEnabled[trackIndex] = enabled;
    }

    public bool IsAudioTrackEnabled(ushort trackIndex) => trackIndex < controlledAudioTrackMaxCount && trackEnabled[trackIndex];

    /// <summary>The audio source that plays a sound track while the output mode is <see cref="VideoAudioOutputMode.AudioSource"/>; its clip is replaced by the track's.</summary>
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? target)
    {
        if (trackIndex < controlledAudioTrackMaxCount)
            trackTargets[trackIndex] = target;
    }

    public AudioSource? GetTargetAudioSource(ushort trackIndex) => trackIndex < controlledAudioTrackMaxCount ? trackTargets[trackIndex] : null;

    protected internal override void OnEnable()
    {
        VideoSystem.Register(this);
        if (playOnAwake && (source == VideoSource.VideoClip ? clip is not null : !string.IsNullOrEmpty(url)))
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        VideoSystem.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        if (picture is not null)
            EngineObject.Destroy(picture);
    }

    /// <summary>Starts preparing the source; <see cref="prepareCompleted"/> or <see cref="errorReceived"/> follows in a later frame.</summary>
    public void Prepare()
    {
        if (!isActiveAndEnabled || prepared || preparing || pendingError is not null)
            return;
        if (source == VideoSource.Url)
        {
            Fail(string.IsNullOrEmpty(url)
                ? "Video player on '" + gameObject.name + "' has no address to prepare."
                : "Cannot play the video at '" + url + "': no video decoder is available.");
            return;
        }
        if (clip is null)
        {
            Fail("Video player on '" + gameObject.name + "' has no clip to prepare.");
            return;
        }
        loaded = clip;
        preparing = true;
        prepareFrame = Time.frameCount;
        prepareDue = Time.realtimeSinceStartup + Math.Max(0f, clip.prepareSeconds);
    }

    /// <summary>Plays from the present position (from the start after an end); an unprepared source is prepared first and plays once ready.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled || playing)
            return;
        if (!prepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        StartPlayback(Time.realtimeSinceStartup);
    }

    /// <summary>Stops playing and preparing and forgets the prepared source; the position goes back to 0.</summary>
    public void Stop()
    {
        StopSound();
        playing = false;
        prepared = false;
        preparing = false;
        playWhenPrepared = false;
        pendingError = null;
        loaded = null;
        position = 0.0;
        paintedFrame = -1;
    }

    void Fail(string message)
    {
        preparing = false;
        pendingError = message;
        prepareFrame = Time.frameCount;
    }

    /// <summary>One frame: reports a pending error, finishes a due prepare, or moves the play position and the picture on.</summary>
    internal void Step(double now)
    {
        // Neither an error nor a finished prepare is reported in the frame that asked, as a real decoder's would not be.
        if (pendingError is not null)
        {
            if (Time.frameCount <= prepareFrame)
                return;
            string message = pendingError;
            pendingError = null;
            playWhenPrepared = false;
            Log.Warning(message);
            errorReceived?.Invoke(this, message);
            return;
        }
        if (preparing)
        {
            if (Time.frameCount <= prepareFrame || now < prepareDue)
                return;
            FinishPrepare();
            prepareCompleted?.Invoke(this);
            if (playWhenPrepared && prepared && !playing && isActiveAndEnabled)
            {
                playWhenPrepared = false;
                StartPlayback(now);
            }
            return;
        }
        if (!playing || loaded is null)
            return;

        position = now - startedAt;
        if (position < loaded.length)
        {
            Paint();
            return;
        }
        if (isLooping && loaded.length > 0.0)
        {
            position %= loaded.length;
            startedAt = now - position;
            StartSound();
        }
        else
        {
            position = loaded.length;
            playing = false;
            StopSound();
        }
        Paint();
        loopPointReached?.Invoke(this);
    }

    void FinishPrepare()
    {
        VideoClip video = loaded!;
        preparing = false;
        prepared = true;
        position = 0.0;
        if (picture is null || picture.width != video.width || picture.height != video.height)
        {
            if (picture is not null)
                EngineObject.Destroy(picture);
            picture = new Texture2D(video.width, video.height) { name = video.name };
        }
        paintedFrame = -1;
        Paint();
        if (EngineObject.Exists(targetMaterialRenderer))
            targetMaterialRenderer!.material.mainTexture = picture;
    }

    void StartPlayback(double now)
    {
        if (loaded is null)
            return;
        if (position >= loaded.length)
            position = 0.0;
        startedAt = now - position;
        playing = true;
        StartSound();
        Paint();
    }

    // Paints only when the shown frame changes, so a texture upload happens at the clip's frame rate at most.
    void Paint()
    {
        if (loaded is null || picture is null)
            return;
        long index = Math.Clamp((long)Math.Floor(position * loaded.frameRate), 0L, loaded.frameCount - 1L);
        if (index == paintedFrame)
            return;
        paintedFrame = index;
        loaded.Paint(picture, index / loaded.frameRate);
    }

    // The stand-in clips have at most one sound track, so only track 0 is ever heard.
    void StartSound()
    {
        StopSound();
        if (audioOutputMode != VideoAudioOutputMode.AudioSource || controlledTracks == 0 || !trackEnabled[0] || loaded?.audioTrack is null)
            return;
        AudioSource? target = trackTargets[0];
        if (!EngineObject.Exists(target))
            return;
        target!.clip = loaded.audioTrack;
        target.Play();
        target.time = (float)position;
        soundOut = target;
    }

    void StopSound()
    {
        if (EngineObject.Exists(soundOut) && soundOut!.isPlaying)
            soundOut.Stop();
        soundOut = null;
    }
}
