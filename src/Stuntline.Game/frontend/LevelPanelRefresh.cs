using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Each time a level grid shows, the current level of the current mode is highlighted on it and takes the focus.</summary>
public sealed class LevelPanelRefresh : Component
{
    public SceneObject?[] highlights = Array.Empty<SceneObject?>();

    protected override void OnEnable()
    {
        LevelLocker_UI.Instance?.CheckingCurrentLevels();
        var focus = GetComponent<PanelFocus>();
        if (focus == null)
        {
            return;
        }

        focus.preferred = null;
        foreach (var h in highlights)
        {
            if (h is { ActiveSelf: true } && h.Transform.Parent?.GameObject.GetComponent<UIButton>() is { Interactable: true } tile)
            {
                focus.preferred = tile;
            }
        }
    }
}
