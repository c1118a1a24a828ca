namespace Stuntline.Engine;

/// <summary>A replay that cannot be read: its one-line message says which file and why.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException()
    {
    }

    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
