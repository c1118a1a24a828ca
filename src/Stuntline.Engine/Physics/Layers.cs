namespace Stuntline.Engine;

/// <summary>
/// Names of the 32 object layers, shared by the whole process like a project setting.
/// "Default" is 0 and "Ignore Raycast" is 2 (left out of <see cref="LayerMask.DefaultRaycastLayers"/>);
/// a new name is given the first free layer from 8 up the first time it is asked for.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    private const int FirstUserLayer = 8;

    private static readonly string?[] Names = new string?[Count];
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static Layers()
    {
        Define(0, "Default");
        Define(1, "TransparentFX");
        Define(IgnoreRaycast, "Ignore Raycast");
        Define(4, "Water");
        Define(5, "UI");
    }

    /// <summary>The layer of a name, registering the name on a free layer when it is new; -1 when all 32 are taken.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out int layer))
            {
                return layer;
            }

            int free = FindFree();
            if (free >= 0)
            {
                Names[free] = name;
                ByName[name] = free;
            }

            return free;
        }
    }

    /// <summary>The layer of a name without registering it.</summary>
    public static bool TryGetLayer(string name, out int layer)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out layer);
        }
    }

    /// <summary>The name of a layer, or an empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count)
        {
            return string.Empty;
        }

        lock (Gate)
        {
            return Names[layer] ?? string.Empty;
        }
    }

    /// <summary>Names a layer explicitly (scene set-up); a name already on another layer moves.</summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out int old))
            {
                Names[old] = null;
            }

            if (Names[layer] is { } previous)
            {
                ByName.Remove(previous);
            }

            Names[layer] = name;
            ByName[name] = layer;
        }
    }

    private static int FindFree()
    {
        for (int i = FirstUserLayer; i < Count; i++)
        {
            if (Names[i] == null)
            {
                return i;
            }
        }

        for (int i = 1; i < FirstUserLayer; i++)
        {
            if (Names[i] == null)
            {
                return i;
            }
        }

        return -1;
    }
}
