namespace Stuntline.Engine;

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> receives an error or null once the player has answered.</summary>
    void Show(Action<AdError?> onDismissed);
}
