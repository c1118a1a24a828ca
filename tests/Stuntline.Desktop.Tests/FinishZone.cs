using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Desktop.Tests;

/// <summary>The finish line brought to the rider: a small finish trigger dropped round one body part.</summary>
internal static class FinishZone
{
    public static void AtRider(GameEngine engine, Motorcycle_Controller bike, string part = "Torso")
    {
        var zone = engine.CreateObject("Finish here");
        zone.Tag = Tags.Finish;
        zone.Transform.Position = bike.GameObject.FindChild(part)!.Transform.Position;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.3f, 0.3f, 2f);
    }
}
