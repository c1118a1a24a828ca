using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>One house advert: what it says, its colour and the model on its stage (a rider when <see cref="Rider"/> is 0 or more, else a bike).</summary>
internal readonly record struct HouseAdCard(string Title, string Tagline, string Call, Color Color, int Bike, int Rider = -1);

/// <summary>
/// What the house adverts offer a player, from the store: the bikes and riders still locked, then the
/// modes never ridden and the next level of each mode ridden so far. Once all of that is owned or
/// ridden, the game's other features. Never an owned bike or rider.
/// </summary>
internal static class HouseAdCatalog
{
    private static readonly string[] BikeKeys = [PrefKeys.carlock2, PrefKeys.carlock3, PrefKeys.carlock4];
    private static readonly string[] RiderKeys = [PrefKeys.player2locking, PrefKeys.player3locking];

    /// <summary>The cards for the store as it is now, in the order they take turns.</summary>
    public static List<HouseAdCard> Cards(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var cards = new List<HouseAdCard>();
        int ownBike = StoredChoice.Bike(prefs);
        for (int i = 0; i < BikeKeys.Length; i++)
        {
            int bike = i + 1;
            if (StoredChoice.Read(prefs, BikeKeys[i]) != 1 && bike < BikeSpec.All.Length)
            {
                var b = BikeSpec.All[bike];
                cards.Add(new(b.Name.ToUpperInvariant(), $"Faster on the flat, livelier in the air. Unlock the {b.Name} in the garage with gold or two videos.", "IN THE GARAGE NOW", b.Frame, bike));
            }
        }

        for (int i = 0; i < RiderKeys.Length; i++)
        {
            int rider = i + 1;
            if (StoredChoice.Read(prefs, RiderKeys[i]) != 1 && rider < RiderSpec.All.Length)
            {
                var r = RiderSpec.All[rider];
                cards.Add(new(r.Name.ToUpperInvariant(), $"Ride as {r.Name}: one video in the garage unlocks this rider for good.", "IN THE GARAGE NOW", r.Suit, ownBike, rider));
            }
        }

        for (int mode = 0; mode < 3; mode++)
        {
            string name = MenuLevelPanels.ModeNames[mode];
            string land = name[0] + name[1..].ToLowerInvariant();
            var color = MenuLevelPanels.ModeColors[mode];
            int next = NextLevel(prefs, mode);
            if (next == 1)
            {
                cards.Add(new(name, $"A whole mode you have not ridden yet: ten levels of {land}'s ramps and jumps. Pick it under MODES.", "UNDER MODES NOW", color, ownBike));
            }
            else if (next <= 10)
            {
                cards.Add(new($"{name}  ·  LEVEL {next}", $"Level {next} of {land} is open and waiting for its first ride.", "UNDER LEVELS NOW", color, ownBike));
            }
        }

        if (cards.Count == 0)
        {
            int rider = StoredChoice.Rider(prefs);
            cards.Add(new("SPIN THE WHEEL", "A free spin of the prize wheel in the menu: gold for every turn.", "IN THE MENU NOW", Theme.Gold, ownBike, rider));
            cards.Add(new("DAILY REWARD", "Come back each day: the reward grows through the week.", "IN THE MENU NOW", Theme.Orange, ownBike));
            cards.Add(new("RACE YOUR GHOST", "Your best run rides beside you as a ghost. Beat it for a new best time.", "IN EVERY RIDE", new Color(0.55f, 0.8f, 1f), ownBike, rider));
            cards.Add(new("GOLD MEDALS", "Every level has a gold time. Ride them again and take them all.", "UNDER LEVELS NOW", Theme.Gold, ownBike));
        }

        return cards;
    }

    /// <summary>The card for the advert counter's value: the cards take turns.</summary>
    public static HouseAdCard Pick(PrefsStore prefs, int advert)
    {
        var cards = Cards(prefs);
        return cards[(int)((uint)advert % (uint)cards.Count)];
    }

    /// <summary>The first level of a mode (0 to 2) not finished yet, 1 to 10; 11 when all ten are.</summary>
    private static int NextLevel(PrefsStore prefs, int mode)
    {
        for (int k = 1; k <= 10; k++)
        {
            if (prefs.GetInt(LevelLocker_UI.UnlockKey(mode, k)) != 1)
            {
                return k;
            }
        }

        return 11;
    }
}
