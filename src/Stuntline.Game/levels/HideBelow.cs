using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>Hides its object once it has fallen under a height: a dropped plank stays down, out of the world, instead of falling for ever.</summary>
public sealed class HideBelow : Component
{
    public float floorY = -100f;

    protected override void Update()
    {
        if (Transform.Position.Y < floorY)
        {
            GameObject.SetActive(false);
        }
    }
}
