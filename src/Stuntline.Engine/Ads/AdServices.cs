namespace Stuntline.Engine;

/// <summary>The consent platform and the two advertising services a run uses, and the name of their kind.</summary>
public sealed class AdServices
{
    public AdServices(string kind, IConsentPlatform consent, IMobileAdsService mobileAds, IMaxAdsService max, IAdServiceTicker? clock = null)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(consent);
        ArgumentNullException.ThrowIfNull(mobileAds);
        ArgumentNullException.ThrowIfNull(max);
        Kind = kind;
        Consent = consent;
        MobileAds = mobileAds;
        Max = max;
        Clock = clock;
    }

    /// <summary>"house", "none", "scripted" or a name of the host's own.</summary>
    public string Kind { get; }

    public IConsentPlatform Consent { get; }

    public IMobileAdsService MobileAds { get; }

    public IMaxAdsService Max { get; }

    /// <summary>Advanced by the engine's ticks, for services that keep their time by them.</summary>
    public IAdServiceTicker? Clock { get; }
}
