namespace Stuntline.Engine;

/// <summary>The preferences store file is held open by another process.</summary>
public sealed class PrefsStoreInUseException : IOException
{
    public PrefsStoreInUseException()
        : base("The preferences store is in use by another Stuntline process; close that one first.") => Path = string.Empty;

    public PrefsStoreInUseException(string path)
        : base($"The preferences store {path} is in use by another Stuntline process; close that one first.") => Path = path;

    public PrefsStoreInUseException(string message, Exception innerException)
        : base(message, innerException) => Path = string.Empty;

    /// <summary>Held by a program that is not Stuntline (a database tool, say), named with its process id.</summary>
    public PrefsStoreInUseException(string path, string program, int processId)
        : base($"The preferences store {path} is in use by another program ({program}, process {processId}), not by Stuntline; close it first.")
    {
        Path = path;
        HeldByOtherProgram = true;
    }

    /// <summary>The store file that is locked.</summary>
    public string Path { get; }

    /// <summary>True when the holder is known not to be Stuntline.</summary>
    public bool HeldByOtherProgram { get; }
}
