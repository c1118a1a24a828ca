namespace Stuntline.Engine;

/// <summary>
/// The consent platform of the first advertising service: finds out whether the player must be asked
/// for consent and shows the form that asks. Callbacks arrive on the engine's main thread at a tick
/// boundary (<see cref="Advertising"/>).
/// </summary>
public interface IConsentPlatform
{
    ConsentStatus ConsentStatus { get; }

    /// <summary>Asks for the player's consent information; <paramref name="onUpdated"/> receives an error or null.</summary>
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated);

    bool IsConsentFormAvailable();

    /// <summary>Loads the consent form; the callback receives the form and an error, either possibly null.</summary>
    void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded);

    /// <summary>Shows the form again whatever the status (the settings' privacy entry); the callback receives an error or null.</summary>
    void ShowPrivacyOptionsForm(Action<AdError?> onDismissed);
}
