namespace QvArena.Game;

// Fitting the avatar to the player: height from the standing head, the arms' reach, and the recalibration the
// player asks for with feet on the floor.
public partial class QV_PlayerLocomotion
{
    static readonly List<QV_PicoFBT> picoScratch = new();
    static readonly List<QV_ViveFBT> viveScratch = new();

    public AudioClip? calibratingClip;
    public float calibFootMaxHeight = 0.25f;
    public float avatarRealHeight = 1.7f;
    public float eyeToTopOffset = 0.11f;
    public float crouchDeadzone = 0.07f;
    public float jumpDeadzone = 0.1f;
    public float maxCrouch = 0.5f;
    public float maxJump = 0.9f;
    public float minCalibHeight = 0.8f;

    public static float PlayerHeight;
    public bool isCalibrated;
    public AudioSource? calibAudio;
    public float standingHeadHeight;
    public float mountBaseHeight;
    public float heightOffset;

    public void CalibrateHeight() => TryCalibrateHeight();

    void Recalibrate(bool moving)
    {
        bool ready = true;
        EngineObject.FindObjectsOfType(picoScratch);
        for (int i = 0; i < picoScratch.Count; i++)
            ready = ready && picoScratch[i].AreFeetReadyForCalibration(calibFootMaxHeight);
        EngineObject.FindObjectsOfType(viveScratch);
        for (int i = 0; i < viveScratch.Count; i++)
            ready = ready && viveScratch[i].AreFeetReadyForCalibration(calibFootMaxHeight);
        picoScratch.Clear();
        viveScratch.Clear();
        // Dead trackers cannot stand still on the floor, so they must not block the player from recalibrating.
        if (platform == 0 || platform == 2)
            ready = ready || !trackersLive;
        if (!ready || moving)
            return;

        // Feedback and the foot offsets belong to a calibration that took: a refused one has measured nothing.
        if (!TryCalibrateHeight())
            return;
        QV_Haptics.Pulse(true, true, 0.5f, 0.2f);
        PlayCalibrationSound();
        CaptureFootOffsets();
    }

    void PlayCalibrationSound()
    {
        if (calibratingClip is null)
            return;
        if (!EngineObject.Exists(calibAudio))
        {
            calibAudio = gameObject.AddComponent<AudioSource>();
            calibAudio.playOnAwake = false;
            calibAudio.spatialBlend = 0f;
        }
        if (calibAudio!.isPlaying)
            return;
        calibAudio.clip = calibratingClip;
        calibAudio.Play();
    }

    bool TryCalibrateHeight()
    {
        if (!EngineObject.Exists(headset) || avatarRealHeight <= 0.01f)
            return false;
        Transform? parent = transform.parent;
        Transform r = parent?.parent ?? parent ?? transform;
        float h = headset!.position.Y - r.position.Y;
        if (h < minCalibHeight)
            return false;

        float s = (h + eyeToTopOffset) / avatarRealHeight;
        transform.localScale = new Vector3(s, s, s);
        PlayerHeight = h + eyeToTopOffset;

        // The foot trackers' height offsets depend on the avatar's new size.
        EngineObject.FindObjectsOfType(picoScratch);
        for (int i = 0; i < picoScratch.Count; i++)
            picoScratch[i].MeasureFootYOffsets();
        EngineObject.FindObjectsOfType(viveScratch);
        for (int i = 0; i < viveScratch.Count; i++)
            viveScratch[i].MeasureFootYOffsets();
        picoScratch.Clear();
        viveScratch.Clear();

        bool canStretch = true;
        if (!armBonesCached)
        {
            if (EngineObject.Exists(animator))
                CacheArmBones(animator!);
            else
                canStretch = false;
        }
        if (canStretch)
        {
            armStretchL = StretchArm(leftUpperArm, leftLowerArm, leftHandBone, handL, upperArmRestScaleL, handRestScaleL, ref armLengthL, armStretchL);
            armStretchR = StretchArm(rightUpperArm, rightLowerArm, rightHandBone, handR, upperArmRestScaleR, handRestScaleR, ref armLengthR, armStretchR);
        }

        Transform? root = RigRoot();
        if (root is not null)
        {
            standingHeadHeight = headset.position.Y - root.position.Y;
            // This frame's crouch or rise is not part of the standing pose.
            mountBaseHeight = parent!.localPosition.Y - heightOffset;
        }

        if (EngineObject.Exists(leftTracker) && EngineObject.Exists(rightTracker))
        {
            Transform reference = root ?? transform;
            trackerRestL = reference.InverseTransformPoint(leftTracker!.position);
            trackerRestR = reference.InverseTransformPoint(rightTracker!.position);
            // Trackers must be seen to move off their rest places again before they count as worn.
            trackersHooked = false;
            hookDetectArmed = true;
        }

        isCalibrated = true;
        return true;
    }
}
