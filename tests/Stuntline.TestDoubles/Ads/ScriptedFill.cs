using Stuntline.Engine;

namespace Stuntline.TestDoubles;

/// <summary>How a scripted service answers a load request.</summary>
public enum ScriptedFill
{
    /// <summary>An advert arrives (after <see cref="ScriptedAdServices.FillDelaySeconds"/>).</summary>
    Fill,

    /// <summary>The load fails, as with no network.</summary>
    Fail,

    /// <summary>No answer until <see cref="ScriptedAdServices.ReleaseHeld"/>.</summary>
    Hold,
}
