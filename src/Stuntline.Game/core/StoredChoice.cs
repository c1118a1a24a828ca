using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The rider, the bike, the ownership keys and the sound switches as the store holds them, each read within the values it
/// can have: a value no screen writes (bike 9, rider −1, an ownership flag of −1) reads as the sound
/// default with one warning naming the key, and the store keeps it until the player chooses again.
/// Every reader of these keys goes through here.
/// </summary>
public static class StoredChoice
{
    /// <summary>The chosen rider, 0 to 2; anything else reads as rider 0.</summary>
    public static int Rider(PrefsStore prefs) => Read(prefs, PrefKeys.playerindex);

    /// <summary>The chosen bike, 0 to 3; anything else reads as bike 0 (always owned).</summary>
    public static int Bike(PrefsStore prefs) => Read(prefs, PrefKeys.Playerbikes);

    /// <summary>
    /// One of these keys read within its values: the rider and bike indices, the ownership flags
    /// ("carlock2" …, "player2locking" …: 0 or 1, anything else reads as 0, not owned) and the video
    /// counts ("carlock2video" …: never below 0) and the two sound switches ("mastervol", "music": 0 on,
    /// 1 off, anything else reads as 0, on). Any other key reads as it is.
    /// </summary>
    public static int Read(PrefsStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(key);
        return key switch
        {
            PrefKeys.playerindex => prefs.GetIntInRange(key, 0, RideSetup.Riders - 1, 0),
            PrefKeys.Playerbikes => prefs.GetIntInRange(key, 0, RideSetup.Bikes - 1, 0),
            PrefKeys.carlock2 or PrefKeys.carlock3 or PrefKeys.carlock4
                or PrefKeys.player2locking or PrefKeys.player3locking => prefs.GetIntInRange(key, 0, 1, 0),
            PrefKeys.carlock2video or PrefKeys.carlock3video or PrefKeys.carlock4video => prefs.GetIntInRange(key, 0, int.MaxValue, 0),
            PrefKeys.mastervol or PrefKeys.music => prefs.GetIntInRange(key, 0, 1, 0),
            _ => prefs.GetInt(key),
        };
    }
}
