using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Places a level's scenery: pieces standing on the land are set on it, and the pieces of one stretch
/// of depth and track are merged into one mesh per material (lit, glowing windows, clouds), so two
/// hundred pieces cost a few dozen renderers. Turning parts (windmill sails) stay objects of their own.
/// </summary>
internal static class SceneryLayout
{
    /// <summary>Chunks along x by how far behind the track: near pieces in short chunks, the backdrop in long ones.</summary>
    private static readonly (float MaxDepth, float Chunk)[] Bands = [(25f, 40f), (120f, 100f), (float.PositiveInfinity, 300f)];

    private const float GlowEmissive = 0.9f;
    private const float CloudEmissive = 0.45f;

    public static void Build(SceneObject parent, LevelFile level, TrackProfile? profile, ThemeLook look, int quality)
    {
        var groups = new Dictionary<(int Band, int Chunk, int Material), MeshKit>();
        for (int i = 0; i < level.Scenery.Count; i++)
        {
            var item = level.Scenery[i];
            if (!Keep(item.Kind, i, item.Position.Z, quality))
            {
                continue;
            }

            int variant = (int)(Hash.Mix((uint)i, Hash.Of(item.Position.X)) % SceneryModels.Variants);
            var model = SceneryModels.Get(item.Kind, look, item.Color, variant);
            var place = Placement(item, i, level, profile, look);
            int band = BandOf(item.Position.Z);
            int chunk = (int)MathF.Floor(item.Position.X / Bands[band].Chunk);
            bool cloud = item.Kind == SceneryKind.Cloud;
            Add(groups, (band, chunk, cloud ? 2 : 0), model.Lit, place, look);
            Add(groups, (band, chunk, 1), model.Glow, place, look);

            if (model.Rotor != null)
            {
                var rotor = parent.CreateChild(item.Kind + " rotor", Vector3.Transform(model.RotorHub, MeshKit.At(place.Position, place.Yaw, place.Scale)));
                rotor.Transform.LocalScale = new Vector3(item.Scale);
                rotor.AddComponent<MeshRenderer>().Mesh = model.Rotor;
                var spin = rotor.AddComponent<Spin>();
                spin.Axis = Vector3.UnitZ;
                spin.DegreesPerSecond = -(28f + (10f * variant));
                spin.StartAngle = 37f * i;
            }
        }

        foreach (var ((band, chunk, material), kit) in groups.OrderBy(g => g.Key.Band).ThenBy(g => g.Key.Chunk).ThenBy(g => g.Key.Material))
        {
            var o = parent.CreateChild($"Scenery {band}.{chunk}.{material}");
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = kit.ToMesh(o.Name);

            // Merged for this scene alone and only drawn: the window keeps it on the GPU and frees the arrays.
            r.Mesh.ReleaseAfterUpload = true;
            r.Emissive = material switch
            {
                1 => GlowEmissive,
                2 => CloudEmissive,
                _ => 0f,
            };
        }
    }

    /// <summary>
    /// Graphics quality 0 keeps two in five small pieces and leaves out the far backdrop (the last depth
    /// band: distant mountains and what stands among them, which cover much of the screen for few
    /// pieces), quality 1 keeps three in four small pieces, quality 2 all of them.
    /// </summary>
    public static bool Keep(SceneryKind kind, int index, float z, int quality)
    {
        if (quality <= 0 && BandOf(z) == Bands.Length - 1)
        {
            return false;
        }

        if (quality >= 2 || !SceneryModels.IsClutter(kind))
        {
            return true;
        }

        float share = quality <= 0 ? 0.4f : 0.75f;
        return Hash.Unit(0xC1u, (uint)index) < share;
    }

    private static int BandOf(float z)
    {
        float depth = MathF.Abs(z);
        for (int b = 0; b < Bands.Length; b++)
        {
            if (depth <= Bands[b].MaxDepth)
            {
                return b;
            }
        }

        return Bands.Length - 1;
    }

    /// <summary>Scale, a turn about y where the kind allows it, and the base point: on the land when the file left y to the terrain.</summary>
    private static (Vector3 Position, float Yaw, float Scale) Placement(SceneryItem item, int index, LevelFile level, TrackProfile? profile, ThemeLook look)
    {
        var p = item.Position;
        if (profile != null && StandsOnTerrain(item, level))
        {
            float land = TerrainMeshes.HeightAt(profile, look, p.X, p.Z);
            if (p.Z > TerrainMeshes.TrackBack)
            {
                p.Y = land;
            }

            p.Y -= SceneryModels.Sink(item.Kind) * item.Scale;
        }

        float yaw = 0;
        if (SceneryModels.TurnsFreely(item.Kind))
        {
            yaw = (Hash.Unit(0x5EEDu, (uint)index) * 360f) - 180f;
            if (item.Kind is SceneryKind.Hill or SceneryKind.Mountain or SceneryKind.Dune or SceneryKind.Mesa)
            {
                // Big land forms are wider than deep: turning them far would show their narrow side.
                yaw *= 0.06f;
            }
        }
        else if (item.Kind is SceneryKind.Building or SceneryKind.Tank or SceneryKind.Container or SceneryKind.Barn)
        {
            yaw = (Hash.Unit(0xB0u, (uint)index) - 0.5f) * 16f;
        }

        return (p, yaw, item.Scale);
    }

    /// <summary>The file gave no y: the parser put the piece on the terrain height at x (or at the nearer end of the terrain).</summary>
    private static bool StandsOnTerrain(SceneryItem item, LevelFile level)
    {
        if (level.Ground.Count == 0)
        {
            return false;
        }

        float x = item.Position.X;
        float terrain = level.GroundHeightAt(x) ?? NearestEnd(level.Ground, x);
        return MathF.Abs(item.Position.Y - terrain) < 1e-3f;
    }

    private static float NearestEnd(IReadOnlyList<GroundChain> ground, float x)
    {
        float best = float.PositiveInfinity, y = 0;
        foreach (var c in ground)
        {
            if (MathF.Abs(c.StartX - x) < best)
            {
                best = MathF.Abs(c.StartX - x);
                y = c.Start.Y;
            }

            if (MathF.Abs(c.EndX - x) < best)
            {
                best = MathF.Abs(c.EndX - x);
                y = c.End.Y;
            }
        }

        return y;
    }

    private static void Add(Dictionary<(int, int, int), MeshKit> groups, (int, int, int) key, Mesh? mesh, (Vector3 Position, float Yaw, float Scale) place, ThemeLook look)
    {
        if (mesh == null)
        {
            return;
        }

        if (!groups.TryGetValue(key, out var kit))
        {
            kit = new MeshKit(4096);
            groups[key] = kit;
        }

        kit.AddPlaced(mesh, place.Position, place.Yaw, place.Scale, look);
    }
}
