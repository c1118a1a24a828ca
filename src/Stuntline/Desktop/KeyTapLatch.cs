using Raylib_cs;

namespace Stuntline.Desktop;

/// <summary>
/// Keys pressed since the last tick sampled the keyboard, from raylib's key-press queue. raylib's held
/// state is read once per frame, so a key pressed and released between two frames (a quick tap) never
/// shows as down; the queue still holds the press. The next tick's sample counts each of these keys as
/// held for that one tick, so a tap acts like the shortest hold. Frames that run no tick keep them for
/// the next one.
/// </summary>
internal static class KeyTapLatch
{
    private const int Capacity = 32;
    private static readonly KeyboardKey[] Keys = new KeyboardKey[Capacity];
    private static int count;

    /// <summary>A press read from the queue this frame.</summary>
    public static void Note(KeyboardKey key)
    {
        for (int i = 0; i < count; i++)
        {
            if (Keys[i] == key)
            {
                return;
            }
        }

        if (count < Capacity)
        {
            Keys[count++] = key;
        }
    }

    /// <summary>True when the key was pressed since the last tick's sample.</summary>
    public static bool Has(KeyboardKey key)
    {
        for (int i = 0; i < count; i++)
        {
            if (Keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A tick has sampled the keys: each press counted once.</summary>
    public static void Clear() => count = 0;
}
