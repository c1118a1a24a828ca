/*
 * Carries a ride from spawn to its end. Awake finds the spawn point and creates the chosen bike,
 * which sets isgameStarted; Start then finds the finish, and Update feeds the progress bar until
 * completion. The game-over and completion coroutines wait first and then test isgameOver and
 * isgameCompleted, so callers must set those flags and a change during the wait cancels the
 * sequence. Revives destroy the bike and go through the same spawn path again.
 */
using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The spine of the gameplay scene: spawns the chosen bike, moves the progress bar, runs the
/// game-over, revive and completion sequences, answers pause, resume, restart and home, and
/// presents camera moves, music cues, fades and the finish celebration.
/// </summary>
public sealed partial class Mobilebuttons : Component
{
    /// <summary>
    /// Found by tag in Update, and looked up again once its object is destroyed, as happens on a
    /// revive.
    /// </summary>
    public Transform? player;
    public Transform? FinishLine;
    public UISlider? Filler;
    public SceneObject? MobileController;
    public SceneObject? freeRevive;
    public SceneObject? videoRevive;
    public SceneObject? PausePanel;
    public SceneObject? GameFinshedPanel;
    public SceneObject? GameCompletedPanel;
    public Template?[] Player1_Bikes = Array.Empty<Template?>();
    public Template?[] Player2_Bikes = Array.Empty<Template?>();
    public Template?[] Player3_Bikes = Array.Empty<Template?>();
    public Transform? Playerspawn;
    public UIText? ScoreText;
    public bool isgameStarted;
    public bool isgameOver;
    public bool isgameCompleted;
    /// <summary>
    /// Free revives left. The gameover coroutine takes one when it shows the offer, not when the
    /// button is pressed.
    /// </summary>
    public float retryLeft;

    // Presentation
    public AudioSource? GameplayMusicManager;
    public AudioClip? Music1;
    public AudioClip? Music2;
    public AudioClip? Music3;
    public SceneObject? FadeMain;
    public SceneObject? FadeIn;
    public SceneObject? FadeOut;
    public VirtualCameraRig? CameraMain;
    public bool isCameraEffect;

    /// <summary>
    /// Time at which the camera move ends; infinity means no end is pending.
    /// </summary>
    private double cameraEffectEndsAt = double.PositiveInfinity;
    public float ChangeDuration = 2f;
    public bool IsLeft;
    public bool IsRight;
    public bool isStunt;
    public float LeftPosX;
    public float LeftPosy;
    public float LeftPosz;
    public float XDamping;
    public float Trackingz;
    public float looking;

    /// <summary>The one live controller of the engine at work, found by type on first use.</summary>
    public static Mobilebuttons? Instance => GameContext.Instance<Mobilebuttons>();

    private PrefsStore Prefs => Engine.Prefs;

    protected override void Awake()
    {
        // A_Pause leaves the scale at 0, and neither A_Restart nor A_Home restores it, so a scene
        // loaded from the pause panel relies on this line.
        Time.TimeScale = 1f;
        // For both sound settings a stored 0 means on, and any other value mutes.
        Engine.Audio().ListenerVolume = StoredChoice.Read(Prefs, PrefKeys.mastervol) == 0 ? 1f : 0f;
        if (GameplayMusicManager != null)
        {
            GameplayMusicManager.Volume = StoredChoice.Read(Prefs, PrefKeys.music) == 0 ? 0.5f : 0f;
        }

        // A level whose file failed its check builds no track: nothing to ride, and the scene shows why.
        if (Engine.FindWithTag(Tags.PlayerSpawn) is not { } spawn)
        {
            // isgameStarted stays false on this path, which keeps Start and Update from looking
            // for a finish or a player.
            return;
        }

        // Kept for the whole ride, since each revive spawns at this transform's position.
        Playerspawn = spawn.Transform;
        Playerspawn.DetachFromParent();
        SpawnVehicle();
    }

    protected override void Start()
    {
        if (isgameStarted)
        {
            // A level that spawns a bike must also hold an object tagged as the finish; the lookup
            // result is used without a null check.
            FinishLine = Engine.FindWithTag(Tags.Finish)!.Transform;
        }

        Playerspawn?.DetachFromParent();
    }

    protected override void Update()
    {
        // Completion has to stop this too, because finisheffect destroys the bike whose position
        // is read below.
        if (!isgameStarted || isgameCompleted)
        {
            return;
        }

        if (player == null || player.GameObject.IsDestroyed)
        {
            player = Engine.FindWithTag(Tags.Player)?.Transform;
        }

        float p = player!.Position.X;
        float f = FinishLine!.Position.X;
        // Equals 0.1 + 0.9 * p / f, so the bar starts a little filled. With the finish at x = 100,
        // a bike at 0 gives 0.1, at 50 gives 0.55 and at 100 gives 1. This counts from x = 0 and
        // needs a finish that is not at 0.
        Filler!.Value = (p + (0.1f * (f - p))) / f;
    }

    /// <summary>
    /// Runs for the first spawn and for each revive. Every spawn opens with the left-hand camera
    /// move, requested to end within a second. A bike or rider index out of range returns without
    /// spawning, so on the first call the ride never starts.
    /// </summary>
    private void SpawnVehicle()
    {
        Log.Message(Prefs.GetInt(PrefKeys.playerindex).ToString(System.Globalization.CultureInfo.InvariantCulture));
        isCameraEffect = true;
        IsLeft = true;
        IsRight = false;
        isStunt = false;
        DiableCameraEffects(1f);

        int r = StoredChoice.Rider(Prefs);
        int b = StoredChoice.Bike(Prefs);
        if (b is < 0 or >= RideSetup.Bikes)
        {
            return;
        }

        switch (r)
        {
            case 0:
                createBikesP1(b);
                break;
            case 1:
                createBikesP2(b);
                break;
            case 2:
                createBikesP3(b);
                break;
            default:
                return;
        }
    }

    private void createBikesP1(int Bikeindex) => SpawnFrom(Player1_Bikes, Bikeindex);

    private void createBikesP2(int Bikeindex) => SpawnFrom(Player2_Bikes, Bikeindex);

    private void createBikesP3(int Bikeindex) => SpawnFrom(Player3_Bikes, Bikeindex);

    /// <summary>
    /// The caller has checked the index against RideSetup.Bikes, not against this array, so each
    /// rider's array needs a filled slot for every bike.
    /// </summary>
    private void SpawnFrom(Template?[] bikes, int index)
    {
        var template = bikes[index]!;
        Engine.Spawn(template, Playerspawn!.Position, Quaternion.Identity);
        isgameStarted = true;
    }

    // ---- game over and revive ---------------------------------------------------------------

    public void MyGameOver(float delay) => StartCoroutine(gameover(delay));

    private IEnumerator gameover(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Tested after the wait: a revive in the meantime has cleared isgameOver, and a finish has
        // set isgameCompleted, and either means no offer is shown.
        if (!isgameCompleted && isgameOver)
        {
            // Free revives come first, then the video offer when online, and otherwise the
            // game-finished panel. Starting with retryLeft at 2, the first two crashes get the
            // free offer and the third gets the video or the final panel.
            if (retryLeft > 0)
            {
                videoRevive?.SetActive(false);
                freeRevive?.SetActive(true);
                retryLeft -= 1;
            }
            else if (Engine.Device.IsInternetReachable)
            {
                freeRevive?.SetActive(false);
                videoRevive?.SetActive(true);
            }
            else
            {
                GameFinshedPanel?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Shared by the free button, the video reward and LimitRespawner. It does not change retryLeft
    /// or the score.
    /// </summary>
    public void FreeRevivePress()
    {
        isgameOver = false;
        freeRevive?.SetActive(false);
        videoRevive?.SetActive(false);
        MobileController?.SetActive(true);
        // The old bike goes before the new one is spawned, because the lookup is by type and could
        // otherwise pick the new one.
        Engine.Destroy(Engine.FindObjectOfType<Motorcycle_Controller>()?.GameObject);
        SpawnVehicle();
    }

    /// <summary>
    /// Handed to the ad manager by GameplayAds.PlayVideoRevive as the reward callback.
    /// </summary>
    public void VideoReviveAwarded() => FreeRevivePress();

    public void LimitRespawner() => StartCoroutine(limitedcheck(1f));

    /// <summary>
    /// Revives without an offer and without testing the game flags. The bike is swapped 0.3 seconds
    /// into the fade-in so that the fade covers it, and FadeMain is hidden 0.4 seconds after the
    /// fade-out starts.
    /// </summary>
    private IEnumerator limitedcheck(float delay)
    {
        yield return new WaitForSeconds(delay);
        ShowFadeIn();
        yield return new WaitForSeconds(0.3f);
        FreeRevivePress();
        ShowFadeOut();
        yield return new WaitForSeconds(0.4f);
        FadeMain?.SetActive(false);
    }

    // ---- completion ---------------------------------------------------------------------------

    public void MyGameCompleted(float delay) => StartCoroutine(gamecompleted(delay));

    private IEnumerator gamecompleted(float delay)
    {
        yield return new WaitForSeconds(delay);
        // A crash that is still standing when the delay ends blocks the celebration.
        if (!isgameOver && isgameCompleted)
        {
            ShowFadeIn();
            StartCoroutine(finisheffect(0.5f));
        }
    }

    /// <summary>
    /// Runs 0.5 seconds after the fade-in starts, by which time the bike can be removed behind the
    /// fade. The celebration then plays for 2.4 seconds before the results panel opens.
    /// </summary>
    private IEnumerator finisheffect(float delay)
    {
        yield return new WaitForSeconds(delay);
        Engine.Destroy(Engine.FindObjectOfType<Motorcycle_Controller>()?.GameObject);
        ShowFadeOut();
        PlayCompleteShowFx();
        var celebration = Engine.FindObjectOfType<finisheffects>();
        celebration?.CharacterMain?.SetActive(true);
        celebration?.CameraEffect?.SetActive(true);
        yield return new WaitForSeconds(0.4f);
        FadeMain?.SetActive(false);
        yield return new WaitForSeconds(2f);
        // May be reached more than once in a ride; GameplayAds lets only the first request per
        // scene load through.
        GameplayAds.ShowInterstitialAfterLevel(Engine);
        GameCompletedPanel?.SetActive(true);
        PlayNormalGameplayFx();
    }

    // ---- pause, resume, restart, home ---------------------------------------------------------

    public void A_Pause()
    {
        PausePanel?.SetActive(true);
        Time.TimeScale = 0f;
        // Touches the volume only when master sound is on; A_Resume makes the same test, so
        // resuming does not unmute a player who turned sound off.
        if (StoredChoice.Read(Prefs, PrefKeys.mastervol) == 0)
        {
            Engine.Audio().ListenerVolume = 0f;
        }
    }

    public void A_Resume()
    {
        PausePanel?.SetActive(false);
        Time.TimeScale = 1f;
        if (StoredChoice.Read(Prefs, PrefKeys.mastervol) == 0)
        {
            Engine.Audio().ListenerVolume = 1f;
        }
    }

    public void A_Restart()
    {
        // The score is a static member and is not tied to this scene's bike, so it is cleared by
        // hand before the reload.
        Motorcycle_Controller.score = 0;
        // Reloading makes Awake read the store again, which is how EndOfMode.NextMode moves on: it
        // stores the new mode, then calls this.
        Engine.LoadScene(Engine.ActiveSceneIndex);
    }

    public void A_Home()
    {
        Motorcycle_Controller.score = 0;
        Engine.LoadScene(SceneIndex.Menu);
    }

    public void PlayVideoReviveAd() => _ = Engine.Device.IsInternetReachable;

    public void VideoReviveFinished()
    {
    }

    public void respawnNow()
    {
    }

    public void LoadingAdsFinish()
    {
    }
}
