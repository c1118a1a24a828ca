namespace Stuntline.Engine;

/// <summary>An interstitial loaded by the first service, with the events it raises while it is held and shown.</summary>
public interface IInterstitialAd
{
    event Action<AdValue>? Paid;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action? FullScreenContentOpened;

    event Action? FullScreenContentClosed;

    event Action<AdError?>? FullScreenContentFailed;

    /// <summary>The text of the advert's response information; null when it has none.</summary>
    string? ResponseInfo { get; }

    bool CanShowAd();

    void Show();

    void Destroy();
}
