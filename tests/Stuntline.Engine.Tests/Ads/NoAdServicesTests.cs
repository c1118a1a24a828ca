/*
 * Checks the advertising an engine has when its host supplies none: requests are accepted, and
 * their answers are held until the next tick. Callbacks write short texts to one list, which shows
 * both what was answered and in which order.
 */
namespace Stuntline.Engine.Tests.Ads;

public sealed class NoAdServicesTests
{
    [Fact]
    public void An_engine_whose_host_picks_no_services_has_no_adverts_and_answers_every_request_on_its_next_tick()
    {
        using var engine = new GameEngine();
        var ads = engine.Ads();
        Assert.Equal(NoAdServices.Kind, ads.Kind);

        var answers = new List<string>();
        ads.Consent.RequestConsentInfoUpdate(tagForUnderAgeOfConsent: false, e => answers.Add("consent " + (e?.Message ?? "ok")));
        ads.MobileAds.Initialize(() => answers.Add("started"));
        ads.MobileAds.LoadInterstitial("unit", (ad, e) => answers.Add($"interstitial {(ad == null ? "none" : "an advert")}: {e?.Message}"));
        ads.Consent.ShowPrivacyOptionsForm(e => answers.Add("privacy " + (e?.Message ?? "ok")));
        ads.Max.Initialized += () => answers.Add("max started");
        ads.Max.RewardedAdLoaded += (_, _) => answers.Add("rewarded loaded");
        ads.Max.Initialize();
        ads.Max.LoadRewardedAd("video");
        ads.Max.LoadInterstitial("unit");
        // Nothing may call back from inside the request itself, so the list is still empty here.
        Assert.Empty(answers);

        engine.Tick();
        // The answers come in the order of the requests. The rewarded load leaves no entry,
        // because its loaded event is not raised.
        Assert.Equal(
            ["consent ok", "started", "interstitial none: " + NoAdServices.NoNetwork.Message, "privacy ok", "max started"],
            answers);
        Assert.Equal(ConsentStatus.NotRequired, ads.Consent.ConsentStatus);
        Assert.False(ads.Consent.IsConsentFormAvailable());
        Assert.False(ads.Max.IsRewardedAdReady("video"));
        Assert.False(ads.Max.IsInterstitialReady("unit"));

        // Showing what never loaded does nothing, and nothing arrives later.
        ads.Max.ShowRewardedAd("video");
        ads.Max.ShowInterstitial("unit");
        engine.RunSeconds(5f);
        Assert.Equal(5, answers.Count);
    }
}
