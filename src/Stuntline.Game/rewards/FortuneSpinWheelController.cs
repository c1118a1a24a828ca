using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The spin wheel panel's back buttons: one closes the panel, the other slides it off to the right
/// with an elastic motion and then hides the reward screen. Opened again, the panel stands where it
/// was laid out.
/// </summary>
public sealed class FortuneSpinWheelController : Component
{
    /// <summary>The first controller created in the engine at work; a later one takes the place only once that one is gone.</summary>
    public static FortuneSpinWheelController? instance { get => Shared.instance; set => Shared.instance = value; }

    public const float enteryTime = 1f;
    public const float overShoot = 0.15f;
    public const float period = 0.65f;

    public int totalCoinsValue;
    public UIText? TotalCoins;
    public SceneObject? RewardScreen;

    private static Statics Shared => GameContext.Statics<Statics>();

    private float homeX;
    private Tween? slide;

    public void OnBackBtnClick() => GameObject.SetActive(false);

    public void OnBackBtnClickGamePlay()
    {
        slide = Engine.Tweener().MoveLocalX(Transform, 2000f, enteryTime)
            .SetEaseOutElastic(overShoot, period)
            .SetOnComplete(HideRewardScreen);
    }

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
        }

        homeX = Transform.LocalPosition.X;
    }

    protected override void OnEnable()
    {
        // A slide left running while the panel was away is finished, then the panel is put back.
        if (slide is { IsDone: false })
        {
            slide.Complete();
        }

        slide = null;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = homeX };
    }

    private void HideRewardScreen() => RewardScreen?.SetActive(false);

    private sealed class Statics
    {
        public FortuneSpinWheelController? instance;
    }
}
