using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>A backdrop piece: <see cref="Position"/> is its base in world space, <see cref="Scale"/> multiplies its natural size.</summary>
public sealed record SceneryItem(SceneryKind Kind, Vector3 Position, float Scale, Color? Color, int Line);
