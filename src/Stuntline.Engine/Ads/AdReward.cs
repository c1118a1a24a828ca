namespace Stuntline.Engine;

/// <summary>The reward a service reports for a rewarded video watched to the end.</summary>
public sealed record AdReward(string Label, int Amount);
