namespace Stuntline.Engine;

/// <summary>An error an advertising or consent service reports: a code and a message.</summary>
public sealed record AdError(int Code, string Message)
{
    /// <summary>The error's text, as the services print it.</summary>
    public override string ToString() => Message;
}
