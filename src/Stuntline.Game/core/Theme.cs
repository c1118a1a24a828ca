/*
 * Holds one fixed set of named colours for screens to share, built once and kept in read-only
 * fields, so a changed value here shows wherever that name is used.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The colours of the game's screens: a palette of plain values, so every folder can use it.</summary>
internal static class Theme
{
    public static readonly Color Night = new(0.06f, 0.07f, 0.11f);
    public static readonly Color Dusk = new(0.16f, 0.12f, 0.2f);
    public static readonly Color Orange = new(1f, 0.55f, 0.1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    public static readonly Color Green = new(0.2f, 0.78f, 0.35f);
    public static readonly Color Red = new(0.88f, 0.2f, 0.18f);
    public static readonly Color Blue = new(0.2f, 0.5f, 0.95f);
    /// <summary>
    /// The fourth number is opacity: at 0.94 a little of the background shows through, at 0.55
    /// about half.
    /// </summary>
    public static readonly Color Card = new(0.1f, 0.11f, 0.16f, 0.94f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Text = new(0.96f, 0.96f, 0.98f);
    public static readonly Color SubText = new(0.72f, 0.74f, 0.8f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.18f);
}
