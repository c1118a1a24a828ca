using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Turns an advert's model about its vertical axis in real time (the game under the advert is paused).</summary>
public sealed class HouseAdSpinner : Component
{
    public float degreesPerSecond = 30f;
    public float angle = -35f;

    protected override void Update()
    {
        angle = (angle + (degreesPerSecond * Time.UnscaledDeltaTime)) % 360f;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(new System.Numerics.Vector3(0f, angle, 0f));
    }
}
