using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A replay rides its own rider and bike, which it stores as the choice for the ride; this puts the
/// player's own rider and bike back once that ride is over (the next scene load, or the program's end),
/// so a replay never leaves a bike chosen that the player has not bought.
/// </summary>
public sealed class OwnChoiceKeeper : EngineSubsystem, IDisposable
{
    private readonly int rider;
    private readonly int bike;
    private bool rideLoaded;
    private bool restored;

    private OwnChoiceKeeper(int rider, int bike)
    {
        this.rider = rider;
        this.bike = bike;
    }

    /// <summary>Notes the player's choice now, before the replay's rider and bike are stored.</summary>
    public static OwnChoiceKeeper Keep(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.AddSubsystem(new OwnChoiceKeeper(engine.Prefs.GetInt(PrefKeys.playerindex), engine.Prefs.GetInt(PrefKeys.Playerbikes)));
    }

    /// <summary>Puts the player's rider and bike back (once).</summary>
    public void Restore()
    {
        if (restored)
        {
            return;
        }

        restored = true;
        using (Engine.Prefs.Batch())
        {
            Engine.Prefs.SetInt(PrefKeys.playerindex, rider);
            Engine.Prefs.SetInt(PrefKeys.Playerbikes, bike);
        }
    }

    public void Dispose() => Restore();

    protected override void OnSceneLoading(int buildIndex)
    {
        if (rideLoaded)
        {
            // The replayed ride is left (home, next level, a restart): the rest is the player's own.
            Restore();
        }

        rideLoaded |= buildIndex == SceneIndex.Gameplay;
    }
}
