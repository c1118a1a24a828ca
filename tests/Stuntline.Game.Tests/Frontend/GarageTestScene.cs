using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>The menu scene as the garage needs it: a canvas, the menu controller and the garage panel.</summary>
internal static class GarageTestScene
{
    public const int Index = 40;

    public static void Register(GameEngine engine) => engine.RegisterScene(Index, "garagetest", e =>
    {
        var canvas = Theme.ScreenCanvas(e);
        var menu = e.CreateObject("MenuController").AddComponent<MenuController>();
        menu.ModeSelection = UiBuilder.Element(canvas, "ModeSelection", Anchor.Stretch, default, default).GameObject;
        var panel = UiBuilder.Element(canvas, "BikerGarage", Anchor.Stretch, default, default).GameObject;
        panel.SetActive(false);
        GaragePanelBuilder.Build(e, panel);
    });

    public static void ShowGarage(GameEngine engine) => engine.FindIncludingInactive("Canvas/BikerGarage")!.SetActive(true);

    public static bool GoldDialogShown(GameEngine engine) => engine.FindObjectOfType<MenuController>()!.GoldErrors > 0;

    public static bool InternetNoticeShown(GameEngine engine) => engine.FindObjectOfType<MenuController>()!.InternetErrors > 0;

    public static void HideInternetNotice(GameEngine engine) => engine.FindObjectOfType<MenuController>()!.ResetErrors();
}
