using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A hook for a gameplay reward that nothing calls; it does nothing.</summary>
public sealed class GameplayAdsManager : Component
{
    public void GameRewarded()
    {
    }
}
