/*
 * Tells which of three forms a solid prop's outline takes.
 */
namespace Stuntline.Game.Levels;

public enum SolidShape
{
    Box,
    Ramp,
    Poly,
}
