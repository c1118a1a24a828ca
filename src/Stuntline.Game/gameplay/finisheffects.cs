/*
 * At start, switches off the bike and rider models in each array and then switches on the one
 * matching the stored choice.
 */
using Stuntline.Engine;

#pragma warning disable CS8981 // the class keeps the game's own lower-case name
namespace Stuntline.Game;

/// <summary>The finish celebration: a standing model of the chosen rider and bike, fireworks and its own camera.</summary>
public sealed class finisheffects : Component
{
    public SceneObject?[] Bikess = Array.Empty<SceneObject?>();
    public SceneObject?[] Players = Array.Empty<SceneObject?>();
    public SceneObject? CameraEffect;
    /// <summary>
    /// RideOverlay takes this object being active as the sign that the celebration is up.
    /// </summary>
    public SceneObject? CharacterMain;
    public SceneObject? Firework;

    protected override void Start()
    {
        int bike = StoredChoice.Bike(Engine.Prefs);
        // A stored choice out of range skips the call, leaving the models' active states as they
        // were.
        if (bike is >= 0 and < RideSetup.Bikes)
        {
            ShowOnly(Bikess, bike);
        }

        int rider = StoredChoice.Rider(Engine.Prefs);
        if (rider is >= 0 and < RideSetup.Riders)
        {
            ShowOnly(Players, rider);
        }
    }

    private static void ShowOnly(SceneObject?[] entries, int index)
    {
        foreach (var e in entries)
        {
            e?.SetActive(false);
        }

        // With 3 entries, index 3 shows nothing, and all stay hidden.
        if (index < entries.Length)
        {
            entries[index]?.SetActive(true);
        }
    }
}
