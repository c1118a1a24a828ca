using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The game's own adverts and consent dialog, drawn over whatever scene is on: a full-screen card
/// for one of the garage's bikes or riders (its model turning on a stage of its own), a rewarded
/// video with a progress ring and a countdown, and the privacy dialog. While one is up the game
/// under it is paused (time scale 0, sound paused) and it resumes exactly as it was.
/// </summary>
public sealed class HouseAdverts : IHouseAdPresenter
{
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public const float CloseAfterSeconds = 3f;

    /// <summary>Seconds the "reward earned" screen stays before the video closes by itself.</summary>
    public const float RewardShownSeconds = 1.2f;

    public const int CanvasOrder = 30000;

    /// <summary>Where the adverts' models stand, far from every track and the finish podium.</summary>
    public static readonly Vector3 StagePosition = new(0f, -3000f, 0f);

    private readonly GameEngine engine;
    private int open;
    private float savedTimeScale = 1f;
    private bool savedListenerPaused;

    public HouseAdverts(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    /// <summary>The advert counter's range: the game maps it onto the cards the store calls for now (see <see cref="HouseAdCatalog"/>).</summary>
    public static int AdvertCount => 5040;

    /// <summary>Whether an advert or the consent dialog is on screen in this engine.</summary>
    public static bool IsOpen(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.FindObjectOfType<HouseAdView>() != null;
    }

    /// <summary>The house services for an engine: its device (for the network), its store (for the consent answer) and these screens.</summary>
    public static AdServices Services(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new HouseAdServices(engine.Device, engine.Prefs, new HouseAdverts(engine), AdConfig.ConsentKey) { AdvertCount = AdvertCount }.ToServices();
    }

    public void ShowInterstitial(int advert, Action onClosed) =>
        Open(HouseAdView.Kind.Interstitial, advert, 0f, null, false, _ => onClosed());

    public void ShowRewarded(int advert, float seconds, Action<bool> onEnded) =>
        Open(HouseAdView.Kind.Rewarded, advert, seconds, null, false, watched => onEnded(watched == true));

    public void ShowConsent(bool? current, bool cancellable, Action<bool?> onAnswered) =>
        Open(HouseAdView.Kind.Consent, 0, 0f, current, cancellable, onAnswered);

    private void Open(HouseAdView.Kind kind, int advert, float seconds, bool? current, bool cancellable, Action<bool?> answer)
    {
        Pause();
        var view = HouseAdView.Build(engine, kind, advert, seconds, current, cancellable);
        view.Closed = result =>
        {
            Resume();
            answer(result);
        };
    }

    private void Pause()
    {
        if (open++ > 0)
        {
            return;
        }

        var audio = engine.Audio();
        savedTimeScale = engine.Time.TimeScale;
        savedListenerPaused = audio.ListenerPaused;
        engine.Time.TimeScale = 0f;
        audio.ListenerPaused = true;
    }

    private void Resume()
    {
        if (open == 0 || --open > 0)
        {
            return;
        }

        engine.Time.TimeScale = savedTimeScale;
        engine.Audio().ListenerPaused = savedListenerPaused;
    }
}
