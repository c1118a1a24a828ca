namespace Stuntline.Game.Levels;

/// <summary>What parsing a level file gives: the level when it is sound, otherwise every error found.</summary>
public sealed class LevelParseResult
{
    private LevelParseResult(LevelFile? level, IReadOnlyList<LevelError> errors)
    {
        Level = level;
        Errors = errors;
    }

    /// <summary>The parsed level; null when there are errors.</summary>
    public LevelFile? Level { get; }

    public IReadOnlyList<LevelError> Errors { get; }

    public bool Succeeded => Level != null;

    internal static LevelParseResult Success(LevelFile level) => new(level, []);

    internal static LevelParseResult Failure(IReadOnlyList<LevelError> errors) => new(null, errors);
}
