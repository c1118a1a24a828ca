using Stuntline.Engine;

namespace Stuntline.Game;

// TEMPORARY stand-in until the menu's controller lands; never merged.
public sealed class MenuController : Component
{
    public SceneObject? ModeSelection;

    public static MenuController? Instance => GameContext.Engine.FindObjectOfType<MenuController>();

    public int GoldErrors { get; private set; }

    public int InternetErrors { get; private set; }

    public SceneObject? Shown { get; private set; }

    public void ShowPanel(SceneObject? active) => Shown = active;

    public void showerrorGold() => GoldErrors++;

    public void showerrorInterent() => InternetErrors++;

    public void ResetErrors() => GoldErrors = InternetErrors = 0;
}
