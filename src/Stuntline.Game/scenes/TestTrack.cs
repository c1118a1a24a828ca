/*
 * Builds one fixed track under a given parent. Populate makes the ground and a crash skin from a
 * single list of points, and PlaceMarkers adds the spawn and finish. Both discard mode and level,
 * so the layout is the same for all values. Marker positions are literals matched to the points,
 * so reshaping the track means checking them too.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A plain track with a ramp, a drop and a finish, for tuning the bike before levels load from files.</summary>
internal static class TestTrack
{
    public static void Populate(SceneObject parent, int mode, int level)
    {
        _ = mode;
        _ = level;
        var pts = new List<Vector2>
        {
            new(-30, 0), new(40, 0), new(52, 2.6f), new(54, 2.8f), new(58, 2.8f), new(70, 0), new(90, 0), new(100, 3), new(104, 3),
            new(104.5f, 0.2f), new(140, 0), new(150, -3), new(190, -3), new(230, -3),
        };
        var ground = parent.CreateChild("Ground");
        ground.Tag = Tags.Ground;
        var chain = ground.AddComponent<EdgeChainCollider>();
        chain.Points = pts;
        chain.Friction = 0.9f;
        // Copies the points so the collider's list doesn't gain the two bottom corners. These run
        // back from x 230 to x -30 at y -12, closing the surface line into a solid shape.
        var outline = new List<Vector2>(pts) { new(230, -12), new(-30, -12) };
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Extrude(outline, 1.5f, 1.5f);
        ground.GetComponent<MeshRenderer>()!.Color = new Color(0.35f, 0.6f, 0.25f);

        var skin = parent.CreateChild("CrashSkin", new Vector3(0, -0.015f, 0));
        skin.Tag = Tags.CrashedObj;
        skin.Layer = Layers.NameToLayer(BikeTemplates.CrashSkinLayer);
        skin.AddComponent<EdgeChainCollider>().Points = pts;

    }

    public static void PlaceMarkers(SceneObject parent, int mode, int level)
    {
        _ = mode;
        _ = level;
        var spawn = parent.CreateChild("Spawn", new Vector3(0, 0.05f, 0));
        spawn.Tag = Tags.PlayerSpawn;
        // The ground at x 200 lies at y -3, so adding 3, half the post's height of 6, stands it on
        // the surface.
        var finish = parent.CreateChild("Finish", new Vector3(200, -3 + 3, 0));
        finish.Tag = Tags.Finish;
        var box = finish.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 8, 3);
        finish.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(0.3f, 6, 0.3f)).WithColor(Color.White);
    }
}
