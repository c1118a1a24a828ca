namespace Stuntline.Engine;

/// <summary>Where the player's privacy consent stands.</summary>
public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}
