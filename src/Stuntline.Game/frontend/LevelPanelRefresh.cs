using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Each time a level grid shows, the current level of the current mode is highlighted on it.</summary>
public sealed class LevelPanelRefresh : Component
{
    protected override void OnEnable() => LevelLocker_UI.Instance?.CheckingCurrentLevels();
}
