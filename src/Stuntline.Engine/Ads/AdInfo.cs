namespace Stuntline.Engine;

/// <summary>About one advert of the second service: its ad unit and the network that filled it.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName);
