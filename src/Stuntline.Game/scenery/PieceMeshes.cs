using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Models of the moving and special track pieces: seesaw boards and their trestles, moving platforms and
/// their guide rails, logs and drums, launch pads and shallow water. Each is built in the piece's own frame,
/// in the theme's materials, across the track's depth.
/// </summary>
internal static class PieceMeshes
{
    private const float Depth = TerrainMeshes.TrackBack - TerrainMeshes.TrackFront;

    private static readonly Color Hazard = new(0.95f, 0.75f, 0.1f);
    private static readonly Color HazardDark = new(0.12f, 0.12f, 0.13f);

    /// <summary>A seesaw's board, centred on its pivot, lying level: planks (or a plate) over two stringers and a hub.</summary>
    public static Mesh SeesawBoard(SolidKind kind, float width, float height, ThemeLook look)
    {
        var kit = new MeshKit(512);
        Color top = kind switch
        {
            SolidKind.Steel or SolidKind.Container => look.Metal,
            SolidKind.Wood or SolidKind.Crate => look.Wood,
            _ => TrackMeshes.SolidColor(kind, look),
        };
        int boards = Math.Max(3, (int)MathF.Round(width / 0.9f));
        for (int i = 0; i < boards; i++)
        {
            float x0 = (-width / 2) + (width * i / boards);
            var c = MeshKit.Scale(top, 0.92f + (0.08f * (i % 2)));
            kit.Box(new Vector3(x0 + (width / boards / 2), 0, 0), new Vector3((width / boards) - 0.03f, height, Depth), c, MeshKit.Scale(c, 0.75f));
        }

        // Stringers under the board and the hub it turns on, dark so the pivot reads from afar.
        var dark = MeshKit.Scale(top, 0.45f);
        kit.Box(new Vector3(0, -height * 0.6f, TerrainMeshes.TrackFront + 0.25f), new Vector3(width * 0.96f, height * 0.4f, 0.18f), dark);
        kit.Box(new Vector3(0, -height * 0.6f, TerrainMeshes.TrackBack - 0.25f), new Vector3(width * 0.96f, height * 0.4f, 0.18f), dark);
        kit.Placement = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, -height / 2, TerrainMeshes.TrackFront - 0.05f);
        kit.Cylinder(Vector3.Zero, 0.22f, Depth + 0.1f, 12, HazardDark);
        kit.Placement = Matrix4x4.Identity;

        // Yellow ends, so a rider sees where the board stops.
        kit.Box(new Vector3((-width / 2) + 0.12f, 0.003f, 0), new Vector3(0.24f, height + 0.01f, Depth + 0.01f), Hazard);
        kit.Box(new Vector3((width / 2) - 0.12f, 0.003f, 0), new Vector3(0.24f, height + 0.01f, Depth + 0.01f), Hazard);
        return kit.ToMesh("Seesaw board");
    }

    /// <summary>The trestle a seesaw turns on, from the pivot (at the origin) down to the ground <paramref name="height"/> below.</summary>
    public static Mesh SeesawTrestle(float height, ThemeLook look)
    {
        var kit = new MeshKit(256);
        var steel = MeshKit.Scale(look.Metal, 0.8f);
        float spread = MathF.Max(0.5f, height * 0.7f);
        foreach (float z in (ReadOnlySpan<float>)[TerrainMeshes.TrackFront + 0.15f, TerrainMeshes.TrackBack - 0.15f])
        {
            kit.Beam(new Vector3(0, 0, z), new Vector3(-spread, -height, z), 0.12f, steel);
            kit.Beam(new Vector3(0, 0, z), new Vector3(spread, -height, z), 0.12f, steel);
        }

        kit.Box(new Vector3(0, -height + 0.05f, 0), new Vector3((spread * 2) + 0.3f, 0.1f, Depth), MeshKit.Scale(steel, 0.7f));
        return kit.ToMesh("Seesaw trestle");
    }

    /// <summary>A moving platform's deck: a plate with hazard stripes along both ends and a dark frame under it.</summary>
    public static Mesh Platform(SolidKind kind, float width, float height, ThemeLook look)
    {
        var kit = new MeshKit(512);
        Color deck = kind is SolidKind.Wood or SolidKind.Crate ? look.Wood : TrackMeshes.SolidColor(kind, look);
        kit.Box(new Vector3(0, height * 0.15f, 0), new Vector3(width, height * 0.7f, Depth), deck, MeshKit.Scale(deck, 0.8f));
        kit.Box(new Vector3(0, -height * 0.35f, 0), new Vector3(width - 0.2f, height * 0.3f, Depth - 0.2f), MeshKit.Scale(deck, 0.4f));
        int stripes = Math.Max(2, (int)(Depth / 0.4f));
        foreach (float x in (ReadOnlySpan<float>)[(-width / 2) + 0.15f, (width / 2) - 0.15f])
        {
            for (int i = 0; i < stripes; i++)
            {
                float z0 = TerrainMeshes.TrackFront + (Depth * i / stripes);
                kit.Box(new Vector3(x, (height / 2) + 0.004f - (height * 0.05f), z0 + (Depth / stripes / 2)), new Vector3(0.3f, height * 0.1f, (Depth / stripes) - 0.01f), i % 2 == 0 ? Hazard : HazardDark);
            }
        }

        return kit.ToMesh("Platform");
    }

    /// <summary>The rail a platform runs on, from its start to its end, behind the track, with a stop at each end.</summary>
    public static Mesh PlatformRail(Vector2 from, Vector2 to, ThemeLook look)
    {
        var kit = new MeshKit(128);
        var rail = MeshKit.Scale(look.Metal, 0.6f);
        float z = TerrainMeshes.TrackBack + 0.25f;
        kit.Beam(new Vector3(from, z), new Vector3(to, z), 0.14f, rail);
        kit.Box(new Vector3(from, z), new Vector3(0.3f, 0.3f, 0.3f), Hazard);
        kit.Box(new Vector3(to, z), new Vector3(0.3f, 0.3f, 0.3f), Hazard);
        return kit.ToMesh("Platform rail");
    }

    /// <summary>A log or a drum lying across the track, round its centre, with marks on its face that show it roll.</summary>
    public static Mesh Roller(RollerKind kind, float radius, ThemeLook look)
    {
        var kit = new MeshKit(512);
        float length = Depth * 0.8f;
        bool log = kind == RollerKind.Log;
        Color side = log ? MeshKit.Scale(look.Trunk, 0.9f) : new Color(0.7f, 0.16f, 0.12f);
        Color face = log ? new Color(0.78f, 0.62f, 0.4f) : MeshKit.Scale(side, 0.8f);

        // The cylinder is built along y and turned to lie along z.
        kit.Placement = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -length / 2);
        kit.Frustum(Vector3.Zero, radius, radius, length, 14, side, MeshKit.Scale(side, 1.1f), flat: log);
        if (!log)
        {
            // Two rolling hoops.
            foreach (float t in (ReadOnlySpan<float>)[0.25f, 0.75f])
            {
                kit.Frustum(new Vector3(0, (length * t) - 0.04f, 0), radius * 1.03f, radius * 1.03f, 0.08f, 14, MeshKit.Scale(side, 0.6f), MeshKit.Scale(side, 0.6f), caps: false);
            }
        }

        kit.Placement = Matrix4x4.Identity;

        // The face toward the camera: rings of a cut log, or the drum's lid with its bung, and a stripe
        // across it either way, so its turning shows.
        float front = (-length / 2) - 0.01f;
        kit.Disc(new Vector3(0, 0, front), radius * 0.97f, 14, -Vector3.UnitZ, face);
        if (log)
        {
            kit.Disc(new Vector3(0, 0, front - 0.004f), radius * 0.6f, 12, -Vector3.UnitZ, MeshKit.Scale(face, 0.85f));
            kit.Disc(new Vector3(0, 0, front - 0.008f), radius * 0.25f, 10, -Vector3.UnitZ, MeshKit.Scale(face, 0.7f));
        }
        else
        {
            kit.Disc(new Vector3(radius * 0.55f, 0, front - 0.006f), radius * 0.14f, 8, -Vector3.UnitZ, HazardDark);
        }

        kit.Box(new Vector3(0, 0, front - 0.012f), new Vector3(radius * 1.6f, radius * 0.16f, 0.005f), log ? MeshKit.Scale(face, 0.55f) : Hazard);
        return kit.ToMesh(log ? "Log" : "Drum");
    }

    /// <summary>A launch pad's plate on the surface, from the origin up: a spring's coils under a plate, or a boost pad's chevrons.</summary>
    public static Mesh Pad(PadKind kind, float width, float height, ThemeLook look)
    {
        var kit = new MeshKit(512);
        var frame = MeshKit.Scale(look.Metal, 0.55f);
        kit.Box(new Vector3(0, height * 0.25f, 0), new Vector3(width, height * 0.5f, Depth), frame);
        if (kind == PadKind.Spring)
        {
            var plate = new Color(0.2f, 0.75f, 0.25f);
            kit.Box(new Vector3(0, height * 0.8f, 0), new Vector3(width * 0.94f, height * 0.4f, Depth * 0.96f), plate, MeshKit.Scale(plate, 0.7f));

            // Coils showing at the front edge.
            for (int i = 0; i < 3; i++)
            {
                float x = (-width / 2) + (width * (i + 0.5f) / 3);
                kit.Frustum(new Vector3(x, height * 0.15f, TerrainMeshes.TrackFront + 0.1f), 0.12f, 0.12f, height * 0.45f, 8, Hazard, Hazard);
            }
        }
        else
        {
            var glow = new Color(0.2f, 0.85f, 1f);
            kit.Box(new Vector3(0, height * 0.55f, 0), new Vector3(width * 0.96f, height * 0.1f, Depth * 0.96f), HazardDark);
            int chevrons = Math.Max(2, (int)(width / 0.7f));
            for (int i = 0; i < chevrons; i++)
            {
                float x = (-width / 2) + (width * (i + 0.5f) / chevrons);
                float y = (height * 0.6f) + 0.005f;
                foreach (float z in (ReadOnlySpan<float>)[-0.55f, 0.55f])
                {
                    var a = new Vector3(x - 0.2f, y, z * 1.4f);
                    var b = new Vector3(x + 0.15f, y, 0);
                    kit.Beam(a, b, 0.09f, glow);
                }
            }
        }

        return kit.ToMesh(kind == PadKind.Spring ? "Spring pad" : "Boost pad");
    }
}
