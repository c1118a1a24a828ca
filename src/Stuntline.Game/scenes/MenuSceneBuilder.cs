using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Scene 1 for now: the title, the gold balance, and buttons to ride the stored level or quit.</summary>
internal static class MenuSceneBuilder
{
    public static void Build(GameEngine engine)
    {
        var canvas = Theme.ScreenCanvas(engine);
        UiBuilder.Text(canvas, "Title", "STUNTLINE", 170f, Anchor.Center, new Vector2(0, -200), new Vector2(1500, 220), Theme.Orange).Bold = true;
        var gold = UiBuilder.Text(canvas, "Gold", string.Empty, 48f, Anchor.TopRight, new Vector2(-60, 50), new Vector2(600, 70), Theme.Gold, TextAlign.Right);
        gold.Bold = true;
        UiBuilder.Button(canvas, "Ride", "RIDE", Anchor.Center, new Vector2(0, 80), new Vector2(520, 130), Theme.Green, () => engine.LoadScene(SceneIndex.Gameplay));
        UiBuilder.Button(canvas, "Quit", "QUIT", Anchor.Center, new Vector2(0, 240), new Vector2(360, 100), Theme.Card, () => engine.Device.Quit());
        canvas.AddComponent<MenuGoldLabel>().label = gold;
    }
}

/// <summary>Shows the gold balance, refreshed only when it changes.</summary>
internal sealed class MenuGoldLabel : Component
{
    public UIText? label;
    private int shown = int.MinValue;

    protected override void Update()
    {
        int gold = Engine.Prefs.GetInt(PrefKeys.golds);
        if (gold != shown && label != null)
        {
            shown = gold;
            label.Text = "GOLD  " + gold.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
