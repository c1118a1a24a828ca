namespace Stuntline.Engine;

/// <summary>Services that serve nothing: consent is not required, and every load fails as without a network.</summary>
public static class NoAdServices
{
    public const string Kind = "none";

    public static AdServices Create() => new ScriptedAdServices
    {
        InterstitialFill = ScriptedFill.Fail,
        MaxInterstitialFill = ScriptedFill.Fail,
        RewardedFill = ScriptedFill.Fail,
    }.ToServices(Kind);
}
