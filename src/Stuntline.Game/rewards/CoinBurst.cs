/*
 * Animates a pool of coin images frame by frame. Play, called from outside or by OnEnable, creates
 * the pool on first use, gives each coin a random velocity and spin and sets age to 0; Update then
 * moves, turns and fades the coins, and hides them once age reaches duration. The coins, rects,
 * velocity and spin arrays share one index per coin, so their lengths must stay equal.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A burst of gold coins from the middle of its element: they fly up and out, fall, spin and fade.
/// The coins are made once; playing again restarts them.
/// </summary>
public sealed class CoinBurst : Component
{
    public int coinCount = 16;
    public float duration = 1.1f;
    public float coinSize = 56f;
    public float speed = 900f;
    public float gravity = 2200f;

    /// <summary>Bursts each time its object is shown (a reward screen's celebration).</summary>
    public bool playOnEnable;

    private readonly GameRandom random = new(20261224);
    private UIImage[] coins = Array.Empty<UIImage>();
    private UIRect[] rects = Array.Empty<UIRect>();
    private Vector2[] velocity = Array.Empty<Vector2>();
    private float[] spin = Array.Empty<float>();
    /// <summary>
    /// Seconds since Play; a negative value means idle and makes Update return at once.
    /// </summary>
    private float age = -1f;

    public bool IsPlaying => age >= 0f;

    public void Play()
    {
        // coinCount and coinSize take effect only in MakeCoins, so once coins exist, later changes
        // to them do nothing.
        if (coins.Length == 0)
        {
            Engine.Build(MakeCoins);
        }

        for (int i = 0; i < coins.Length; i++)
        {
            // Y grows downwards, so angles from -160 to -20 degrees point up: -90 gives (0, -v),
            // which gravity, added to Y, slows and turns into a fall.
            float a = MathUtil.Deg2Rad * random.Range(-160f, -20f);
            float v = speed * random.Range(0.45f, 1f);
            velocity[i] = new Vector2(MathF.Cos(a) * v, MathF.Sin(a) * v);
            spin[i] = random.Range(-540f, 540f);
            rects[i].AnchoredPosition = Vector2.Zero;
            coins[i].Transform.LocalRotation = Quaternion.Identity;
            coins[i].GameObject.SetActive(true);
        }

        age = 0f;
    }

    protected override void OnEnable()
    {
        if (playOnEnable)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (age < 0f)
        {
            return;
        }

        float dt = Time.DeltaTime;
        age += dt;
        bool done = age >= duration;
        // Full alpha for the first 60% of the duration, then a linear fade: with 1.1 s it starts
        // at 0.66 s and is at 0.5 by 0.88 s.
        float fade = MathUtil.Clamp01((duration - age) / (duration * 0.4f));
        for (int i = 0; i < coins.Length; i++)
        {
            var coin = coins[i];
            if (done)
            {
                coin.GameObject.SetActive(false);
                continue;
            }

            velocity[i].Y += gravity * dt;
            rects[i].AnchoredPosition += velocity[i] * dt;
            coin.Transform.LocalRotation = MathUtil.RotationZ(spin[i] * age);
            coin.Color = new Color(Theme.Gold.R, Theme.Gold.G, Theme.Gold.B, fade);
        }

        if (done)
        {
            age = -1f;
        }
    }

    private void MakeCoins()
    {
        coins = new UIImage[Math.Max(0, coinCount)];
        rects = new UIRect[coins.Length];
        velocity = new Vector2[coins.Length];
        spin = new float[coins.Length];
        for (int i = 0; i < coins.Length; i++)
        {
            var image = UiBuilder.Image(GameObject, "Coin" + i, UIShape.IconCoin, Anchor.Center, Vector2.Zero, new Vector2(coinSize, coinSize), Theme.Gold);
            image.GameObject.SetActive(false);
            coins[i] = image;
            rects[i] = image.GetComponent<UIRect>()!;
        }
    }
}
