namespace Stuntline.Engine;

/// <summary>
/// Draws the house adverts and the consent dialog: supplied by the game, which knows its own art.
/// Called on the engine's thread; each answer is given once.
/// </summary>
public interface IHouseAdPresenter
{
    /// <summary>A full-screen advert; <paramref name="onClosed"/> when the player closes it.</summary>
    void ShowInterstitial(int advert, Action onClosed);

    /// <summary>A video of <paramref name="seconds"/>; <paramref name="onEnded"/> gets true when it was watched to the end, false when closed early.</summary>
    void ShowRewarded(int advert, float seconds, Action<bool> onEnded);

    /// <summary>
    /// The consent dialog, showing the <paramref name="current"/> answer (null: none yet). <paramref name="onAnswered"/>
    /// gets true for accept, false for decline, and null when a <paramref name="cancellable"/> dialog is left
    /// unanswered (Cancel or Escape), which keeps the answer as it was.
    /// </summary>
    void ShowConsent(bool? current, bool cancellable, Action<bool?> onAnswered);
}
