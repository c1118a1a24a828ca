namespace Stuntline.Engine;

/// <summary>
/// The first advertising service: interstitials, started only once the consent flow has finished.
/// Callbacks arrive on the engine's main thread at a tick boundary (<see cref="Advertising"/>).
/// </summary>
public interface IMobileAdsService
{
    /// <summary>Starts the service; <paramref name="onInitialized"/> runs when it is ready.</summary>
    void Initialize(Action onInitialized);

    /// <summary>
    /// Requests an interstitial for an ad unit with a default ad request. The callback receives the
    /// advert and a load error, either possibly null.
    /// </summary>
    void LoadInterstitial(string adUnitId, Action<IInterstitialAd?, AdError?> onLoaded);
}
