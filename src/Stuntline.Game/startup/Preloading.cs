using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The start-up screen: first-run defaults, a 3-or-4-second bar, then the menu.</summary>
public sealed class Preloading : Component
{
    public UIImage? filler;
    public UIText? Counter;
    public static int firsttime { get => GameContext.Statics<Statics>().firsttime; set => GameContext.Statics<Statics>().firsttime = value; }

    public float lerpAmount;

    /// <summary>Testing builds grant <see cref="Economy.TestingGold"/> at every start.</summary>
    public bool IsGameTesting;

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        if (IsGameTesting)
        {
            Wallet.Of(Engine).Add(Currency.Gold, Economy.TestingGold);
        }

        firsttime = prefs.GetInt(PrefKeys.firsttime, firsttime);
        if (firsttime == 0)
        {
            // The defaults and the mark that they were written commit together: a start killed halfway
            // must not pay the first-run gold again next time.
            using (prefs.Batch())
            {
                prefs.SetString(PrefKeys.username, "Hunter");
                Wallet.Of(Engine).Add(Currency.Gold, Economy.FirstRunGold);
                prefs.SetInt(PrefKeys.gfxGraphics, Engine.Device.SystemMemoryMB > 2000 ? 1 : 0);
                firsttime = 1;
                prefs.SetInt(PrefKeys.firsttime, 1);
            }
        }

        float seconds = Engine.Random.Range(3, 5);
        StartCoroutine(startgame(seconds));
    }

    private IEnumerator startgame(float seconds)
    {
        float elapsed = 0f;
        int shownPercent = -1;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            lerpAmount = MathUtil.Clamp01(elapsed / seconds);
            if (filler != null)
            {
                filler.FillAmount = lerpAmount;
            }

            int percent = (int)(lerpAmount * 100f);
            if (Counter != null && percent != shownPercent)
            {
                // Only rebuild the label when the number changes.
                shownPercent = percent;
                Counter.Text = PercentText(percent);
            }

            yield return null;
        }

        yield return new WaitForSeconds(0.1f);
        Engine.LoadScene(SceneIndex.Menu);
    }

    private static readonly string[] PercentTexts = BuildPercentTexts();

    private static string[] BuildPercentTexts()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++)
        {
            a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        return a;
    }

    internal static string PercentText(int percent) => PercentTexts[Math.Clamp(percent, 0, 100)];

    /// <summary>The values behind the static members, one set per engine.</summary>
    private sealed class Statics
    {
        public int firsttime;
    }
}
