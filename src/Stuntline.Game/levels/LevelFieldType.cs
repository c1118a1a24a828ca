namespace Stuntline.Game.Levels;

/// <summary>What a field of a level element holds, as the reader checks it.</summary>
public enum LevelFieldType
{
    /// <summary>Any finite number, a point for decimals ("12.5").</summary>
    Number,

    /// <summary>A size: a number greater than 0.</summary>
    Size,

    /// <summary>A whole number within the field's bounds.</summary>
    WholeNumber,

    /// <summary>One word out of the field's choices.</summary>
    Choice,

    /// <summary>#RRGGBB or #RRGGBBAA.</summary>
    Colour,

    /// <summary>A name of letters, digits, - and _.</summary>
    Name,
}
