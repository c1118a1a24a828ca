namespace Stuntline.Game;

/// <summary>
/// The advertising configuration, all in one place: the second service's SDK key and ad units and
/// the first service's interstitial unit (which the scene gives the ad manager). These are our own
/// account's values for the services; change them here.
/// </summary>
public static class AdConfig
{
    public const string SdkKey = "h9z2WFMHrbu2RVHkaJ3anf3oUSt5tGn9ZOM8JoViBuiQiDNHMciu3IcpkRMuyenh0mfBcS1W0l9HO5QLSvEKBO";

    public const string InterstitialAdUnitId = "2587f6db40d82aff";

    public const string RewardedAdUnitId = "aa88a4092b669a32";

    public const string MobileAdsInterstitialUnit = "stuntline-desktop/interstitial/level-complete";

    /// <summary>Store key of the player's answer to the house consent dialog: 1 accepted, 2 declined, absent not asked.</summary>
    public const string ConsentKey = "adconsent";

    /// <summary>The reward name of the menu's free-gold video (it pays <see cref="Economy.WatchAdGold"/>).</summary>
    public const string WatchAdReward = "WatchAd";

    /// <summary>Seconds of game time between a reward and the request for the next rewarded video.</summary>
    public const float RewardReloadSeconds = 2f;
}
