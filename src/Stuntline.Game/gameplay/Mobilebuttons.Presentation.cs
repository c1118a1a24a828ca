/*
 * Drives the camera, music volume and screen fades for the flow in the other half of the class.
 * While isCameraEffect is set, each fixed tick turns the direction flags into target values and
 * eases CameraMain towards them, until the deadline in cameraEffectEndsAt passes. The music
 * methods set fixed volume levels around the finish. The fade methods only start a fade; the
 * calling sequence hides FadeMain afterwards.
 */
using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

// The gameplay controller's presentation: camera moves, music cues, sound effects and fades.
// The flow (spawn, game over, revive, completion, pause) is in Mobilebuttons.cs.
public sealed partial class Mobilebuttons
{
    // ---- presentation -------------------------------------------------------------------------

    /// <summary>Ends the camera move a while from now (the earliest of the ends asked for wins); a plain deadline, as a
    /// camera zone asks for this each time the bike rides into one.</summary>
    public void DiableCameraEffects(float delay) => cameraEffectEndsAt = Math.Min(cameraEffectEndsAt, Time.Time + Math.Max(delay, 0f));

    /// <summary>
    /// The flags are tested in turn, not as alternatives: with two set, both presets are applied in
    /// the same tick and the later one leaves its values in the target fields.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (Time.Time >= cameraEffectEndsAt)
        {
            // Back to infinity, so that the next requested end wins the Math.Min; a deadline left
            // in the past would end every later move at once.
            cameraEffectEndsAt = double.PositiveInfinity;
            isCameraEffect = false;
        }

        if (!isCameraEffect)
        {
            return;
        }

        if (IsLeft)
        {
            SetTargets(-1.05f, 0.96f, -3f, 0.5f, -0.54f, 0.1f);
        }

        if (IsRight)
        {
            SetTargets(4f, 0.96f, -4f, 0.5f, 0.54f, 0f);
        }

        if (isStunt)
        {
            SetTargets(-1.05f, 0.96f, -8f, 0.5f, -0.54f, 0.1f);
        }
    }

    private void SetTargets(float x, float y, float z, float xDamping, float trackingZ, float lookahead)
    {
        LeftPosX = x;
        LeftPosy = y;
        LeftPosz = z;
        XDamping = xDamping;
        Trackingz = trackingZ;
        looking = lookahead;
        ApplyTargets();
    }

    private void ApplyTargets()
    {
        if (CameraMain == null)
        {
            return;
        }

        // The share of the remaining distance covered per tick. With a share of 0.25, an offset of
        // 0 and a target of 4, the offset goes to 1, then 1.75, slowing as it nears.
        // ChangeDuration multiplies the tick length, so raising it raises the input to the easing
        // and does not lengthen a timer.
        float s = MathUtil.SmoothStep01(ChangeDuration * Time.FixedDeltaTime);
        var o = CameraMain.FollowOffset;
        o.X = (LeftPosX * s) + (o.X * (1 - s));
        o.Y = (LeftPosy * s) + (o.Y * (1 - s));
        o.Z = (LeftPosz * s) + (o.Z * (1 - s));
        CameraMain.FollowOffset = o;
        // Damping, tracking offset and lookahead jump straight to their targets; only the follow
        // offset is eased.
        CameraMain.XDamping = XDamping;
        var tracked = CameraMain.TrackedObjectOffset;
        tracked.Z = Trackingz;
        CameraMain.TrackedObjectOffset = tracked;
        CameraMain.LookaheadTime = looking;
    }

    public void PlayGameplayMusic(AudioClip? Musictoplay)
    {
        if (GameplayMusicManager == null)
        {
            return;
        }

        GameplayMusicManager.Clip = Musictoplay;
        GameplayMusicManager.Play();
    }

    public void PlayCompleteTriggerFx()
    {
        // A stored 0 means music is on. Without this test, a player who turned music off would
        // hear it return at 0.1.
        if (StoredChoice.Read(Prefs, PrefKeys.music) == 0 && GameplayMusicManager != null)
        {
            GameplayMusicManager.Volume = 0.1f;
        }

        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.finshtiggerClip);
    }

    public void PlayCompleteShowFx()
    {
        if (StoredChoice.Read(Prefs, PrefKeys.music) == 0 && GameplayMusicManager != null)
        {
            GameplayMusicManager.Volume = 0.1f;
        }

        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.completeffectClip);
    }

    /// <summary>
    /// Lifts the music from the 0.1 of the finish to 0.2, which is still below the 0.5 that Awake
    /// sets for the ride.
    /// </summary>
    public void PlayNormalGameplayFx()
    {
        if (StoredChoice.Read(Prefs, PrefKeys.music) == 0 && GameplayMusicManager != null)
        {
            GameplayMusicManager.Volume = 0.2f;
        }
    }

    public void StopCompleteSound() => AudioManager.InstanceAudio?.StopFx();

    public void ShowFadeIn()
    {
        // Switched off first so that a FadeMain still active from an earlier fade is activated
        // afresh.
        FadeMain?.SetActive(false);
        FadeMain?.SetActive(true);
        FadeOut?.SetActive(false);
        FadeIn?.SetActive(true);
    }

    public void ShowFadeOut()
    {
        FadeMain?.SetActive(false);
        FadeMain?.SetActive(true);
        FadeIn?.SetActive(false);
        FadeOut?.SetActive(true);
    }
}
