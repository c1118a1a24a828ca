/*
 * Builds the menu's overlays and stores them in fields of the MenuController, with the loading
 * widgets going to LevelLocker_UI, so those objects can reach them later. The no-internet notice
 * is a bare card; the other overlays start from Layer, which gives a full-screen panel and a
 * UIScreen for navigation. Buttons are bound to controller methods while building, so the
 * controller must exist first. Nothing here hides a finished overlay, so its visibility is up to
 * whoever holds the references.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The dialogs and overlays over the menu's panels: exit, too little gold or diamonds, no internet, the advert wait, the level loading bar.</summary>
internal static class MenuDialogs
{
    /// <summary>A full-screen dim layer that takes every pointer, with a navigation screen of its own.</summary>
    private static (SceneObject Layer, UIScreen Screen) Layer(SceneObject canvas, string name, float dim = 0.62f)
    {
        // The colour is black and dim is its opacity: 0.62 leaves the menu visible behind a
        // dialog, while the loading screen passes 1 to cover it.
        var layer = UiBuilder.Panel(canvas, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, dim));
        return (layer, layer.AddComponent<UIScreen>());
    }

    public static void BuildExit(SceneObject canvas, MenuController mc)
    {
        var (layer, screen) = Layer(canvas, "ExitPanel");
        var card = MenuUi.Card(layer, "Dialog", Anchor.Center, Vector2.Zero, new Vector2(820, 420), new Color(0.09f, 0.1f, 0.15f, 0.98f));
        MenuUi.Title(card, "Title", "LEAVE STUNTLINE?", 56f, Anchor.Top, new Vector2(0, 50), new Vector2(740, 70));
        MenuUi.Body(card, "Text", "Your progress is saved.", 34f, Anchor.Top, new Vector2(0, 140), new Vector2(740, 50), TextAlign.Center);
        var no = MenuUi.Btn(card, "No", "STAY", Anchor.Bottom, new Vector2(-190, -50), new Vector2(320, 96), Theme.Green, mc.ExitNo);
        MenuUi.Btn(card, "Yes", "QUIT", Anchor.Bottom, new Vector2(190, -50), new Vector2(320, 96), Theme.Red, mc.Quit);
        // Both the first selection and the back action point to STAY, so a hasty confirm or back
        // press leads to ExitNo and not to Quit.
        screen.DefaultSelection = no;
        screen.BackButton = no;
        mc.ExitPanel = layer;
    }

    /// <summary>
    /// One card serves both shortages. It holds two pairs of buttons at the same two positions, one
    /// for gold and one for diamonds, and the controller receives each button's object so that it
    /// can show one pair at a time.
    /// </summary>
    public static void BuildResourceError(SceneObject canvas, MenuController mc)
    {
        var (layer, screen) = Layer(canvas, "ResourceError");
        var card = MenuUi.Card(layer, "Dialog", Anchor.Center, Vector2.Zero, new Vector2(820, 480), new Color(0.09f, 0.1f, 0.15f, 0.98f));
        mc.Goldimage = UiBuilder.Image(card, "GoldImage", UIShape.IconCoin, Anchor.Top, new Vector2(0, 40), new Vector2(110, 110), Theme.Gold).GameObject;
        // Starts empty because the wording depends on which resource is short; the controller gets
        // the text element to fill in.
        mc.resourcesText = MenuUi.Title(card, "Message", string.Empty, 50f, Anchor.Top, new Vector2(0, 170), new Vector2(740, 70));
        var cancelGold = MenuUi.Btn(card, "CancelGold", "CANCEL", Anchor.Bottom, new Vector2(-190, -50), new Vector2(320, 96), MenuUi.Button, mc.A_cancelresourcesPanel);
        var getNow = MenuUi.Btn(card, "GetNow", "GET GOLD", Anchor.Bottom, new Vector2(190, -50), new Vector2(320, 96), Theme.Green, mc.A_Goldgetnow);
        var cancelDiamond = MenuUi.Btn(card, "CancelDiamond", "CANCEL", Anchor.Bottom, new Vector2(-190, -50), new Vector2(320, 96), MenuUi.Button, mc.A_cancelresourcesPanel);
        var video = MenuUi.Btn(card, "VideoAd", "WATCH VIDEO", Anchor.Bottom, new Vector2(190, -50), new Vector2(320, 96), Theme.Green, mc.A_WatchForDiamonds);
        mc.Cancelgold = cancelGold.GameObject;
        mc.Getnow = getNow.GameObject;
        mc.Canceldiamond = cancelDiamond.GameObject;
        mc.videoadbutton = video.GameObject;
        // There are two cancel buttons, one for each resource, so back is bound to their common
        // handler instead of to either button. It then works whichever pair is showing.
        screen.OnBack.AddListener(mc.A_cancelresourcesPanel);
        mc.errorresourcesPanel = layer;
    }

    public static void BuildNoInternet(SceneObject canvas, MenuController mc)
    {
        // A notice, not a dialog: it lets pointers and the focus through to the panel under it.
        var toast = MenuUi.Card(canvas, "NoInternet", Anchor.Bottom, new Vector2(0, -28), new Vector2(760, 100), new Color(0.55f, 0.12f, 0.12f, 0.95f));
        // The null-forgiving operator relies on MenuUi.Card putting a UIImage on the object it
        // returns; without one this line throws.
        toast.GetComponent<UIImage>()!.RaycastTarget = false;
        // With a stretched anchor the size is relative to the parent, so -40 leaves the text 720
        // wide inside the 760 card.
        MenuUi.Title(toast, "Text", "No internet connection", 42f, Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0));
        mc.errorinternet = toast;
    }

    public static void BuildAdWait(SceneObject canvas, MenuController mc)
    {
        // The screen is discarded, so this overlay has no default selection or back action, and no
        // button to dismiss it: closing it is left to code that holds LoadingAdsNext.
        var (layer, _) = Layer(canvas, "LoadingAdsNext", 0.75f);
        MenuUi.Title(layer, "Text", "LOADING ADVERT…", 56f, Anchor.Center, Vector2.Zero, new Vector2(900, 80));
        mc.LoadingAdsNext = layer;
    }

    public static void BuildLoading(SceneObject canvas, MenuController mc, LevelLocker_UI locker)
    {
        var (layer, _) = Layer(canvas, "Loading", 1f);
        var image = layer.GetComponent<UIImage>()!;
        // Layer made this image opaque black, so it is reset to white before the gradient is
        // applied.
        image.Color = Color.White;
        image.Gradient = new UIGradient(Theme.Dusk, Theme.Night);
        MenuUi.Title(layer, "Title", "GET READY", 110f, Anchor.Center, new Vector2(0, -120), new Vector2(1400, 150), Theme.Orange);
        MenuUi.Body(layer, "Tip", "Lean back to land on the rear wheel; lean forward to land a drop.", 36f, Anchor.Center, new Vector2(0, 10), new Vector2(1400, 60), TextAlign.Center);
        locker.FillerImage = UiBuilder.ProgressBar(layer, "LoadingBar", Anchor.Bottom, new Vector2(0, -170), new Vector2(1100, 34), Theme.Track, Theme.Orange);
        locker.Percentagetext = MenuUi.Title(layer, "Percentage", "0%", 44f, Anchor.Bottom, new Vector2(0, -100), new Vector2(400, 60));
        // The locker and the controller share this same layer object, so hiding or showing it
        // through one affects the other. Only the locker also gets the bar and the percentage
        // text.
        locker.Loading = layer;
        mc.Loading = layer;
    }
}
