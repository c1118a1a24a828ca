using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Frames the day slot of the next reward in gold, so the player sees which day is next.</summary>
internal sealed class DailySlotMarker : Component
{
    public DailyRewards? rewards;

    private static readonly UIOutline Frame = new(new Color(1f, 0.82f, 0.25f), 6f);
    private int marked = -1;

    protected override void Update()
    {
        if (rewards == null || rewards.nextRewardIndex == marked)
        {
            return;
        }

        var slots = rewards.daily;
        if (marked >= 0 && marked < slots.Length && slots[marked] is { } old)
        {
            old.Outline = null;
        }

        marked = rewards.nextRewardIndex;
        if (marked >= 0 && marked < slots.Length && slots[marked] is { } next)
        {
            next.Outline = Frame;
        }
    }
}
