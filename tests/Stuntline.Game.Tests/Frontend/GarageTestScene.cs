/*
 * Puts the garage on show and reads the dialogs that the menu shares between panels. It works
 * through MenuController.Instance, so the scene at Index must be loaded first.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>The real menu scene with the garage panel on show, and what its shared dialogs show.</summary>
internal static class GarageTestScene
{
    public const int Index = SceneIndex.Menu;

    public const string Panel = "Canvas/Frame/Panels/BikerGarage";

    public static void ShowGarage(GameEngine engine)
    {
        var menu = MenuController.Instance!;
        menu.ShowPanel(menu.CarSelection);
    }

    public static bool GoldDialogShown(GameEngine engine)
    {
        var menu = MenuController.Instance!;
        // The panel is shared, so being active is not enough: its text has to be the one about
        // gold.
        return menu.errorresourcesPanel!.ActiveSelf && menu.resourcesText!.Text == "you need more gold!";
    }

    public static bool InternetNoticeShown(GameEngine engine) => MenuController.Instance!.errorinternet!.ActiveSelf;

    public static void HideInternetNotice(GameEngine engine) => MenuController.Instance!.errorinternet!.SetActive(false);
}
