using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// What the daily reward panel shows beside the reward itself: the next day's slot framed in gold,
/// and the keyboard focus kept on the panel when the claim button comes or goes.
/// </summary>
internal sealed class DailyRewardsPanelView : Component
{
    public DailyRewards? rewards;

    private static readonly UIOutline Frame = new(new Color(1f, 0.82f, 0.25f), 6f);
    private int marked = -1;
    private bool wasReady;

    protected override void Update()
    {
        if (rewards == null)
        {
            return;
        }

        if (rewards.nextRewardIndex != marked)
        {
            Mark(rewards.nextRewardIndex);
        }

        bool ready = rewards.rewardsNotification is { ActiveSelf: true };
        if (ready != wasReady)
        {
            wasReady = ready;
            if (rewards.rewardsCanvas is { ActiveInHierarchy: true } panel)
            {
                if (!ready || !Engine.Ui().SetFocus(rewards.claimButton))
                {
                    Engine.Ui().FocusFirstIn(panel);
                }
            }
        }
    }

    private void Mark(int index)
    {
        var slots = rewards!.daily;
        if (marked >= 0 && marked < slots.Length && slots[marked] is { } old)
        {
            old.Outline = null;
        }

        marked = index;
        if (marked >= 0 && marked < slots.Length && slots[marked] is { } next)
        {
            next.Outline = Frame;
        }
    }
}
