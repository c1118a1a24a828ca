using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The garage's rewarded videos: a button asks for one under its own reward name, and a completed
/// video with one of these names reaches the garage's reward operation once. None of them pays gold.
/// </summary>
internal static class GarageVideos
{
    /// <summary>Asks the ad manager for a rewarded video that pays <paramref name="reward"/>; nothing without one.</summary>
    public static void Request(string reward)
    {
        _ = reward;
    }

    /// <summary>Hands a completed video's reward to the live garage; false when the name is not the garage's.</summary>
    public static bool Rewarded(GameEngine engine, string reward)
    {
        Action<GarageSelection>? pay = reward switch
        {
            GarageSelection.BikeVideoReward => g => g.carVideorewarded(),
            GarageSelection.Rider2VideoReward => g => g.VideoRewardP2(),
            GarageSelection.Rider3VideoReward => g => g.VideoRewardP3(),
            _ => null,
        };
        if (pay == null)
        {
            return false;
        }

        var garage = engine.FindObjectOfType<GarageSelection>();
        if (garage == null)
        {
            engine.Log.Warning($"Reward {reward} arrived with no garage open; nothing is unlocked.");
            return true;
        }

        pay(garage);
        return true;
    }
}
