/*
 * Checks that a RideSetup survives both ways of keeping it: in the preferences, where a level has
 * to be open to be chosen fully, and in the header of a replay file. Modes and levels count from 1
 * in the setup and from 0 in the store.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class RideSetupTests
{
    [Theory]
    // mode, level, previous level completed, ride as open: stored level number (-1: left as it was), result
    [InlineData(1, 1, false, false, 0, true)]
    [InlineData(2, 5, true, false, 4, true)]
    [InlineData(2, 5, false, false, -1, false)]
    [InlineData(3, 10, false, true, 9, true)]
    public void Choosing_a_level_stores_the_mode_and_spawner_and_the_level_number_only_when_open(int mode, int level, bool previousDone, bool open, int number, bool opened)
    {
        using var engine = new GameEngine();
        var prefs = engine.Prefs;
        var setup = new RideSetup(mode, level, Rider: 2, Bike: 3);
        string numberKey = PrefKeys.LevelNumberKey(mode - 1)!;
        // A marker no level uses, so a level number left untouched can be told from one that was
        // written.
        prefs.SetInt(numberKey, -1);
        if (previousDone)
        {
            prefs.SetInt(setup.OpenedBy!, 1);
        }

        Assert.Equal(opened, setup.SelectLevel(prefs, open));
        // Mode and spawner are stored even when the level is refused: 2:5 without level 4 done
        // gives (1, 4, -1).
        Assert.Equal((mode - 1, level - 1, number), (prefs.GetInt(PrefKeys.modeindex), prefs.GetInt(PrefKeys.SpawnerKey(mode - 1)!), prefs.GetInt(numberKey)));
        // Choosing a level must leave the rider alone; that is stored by the next call.
        Assert.False(prefs.HasKey(PrefKeys.playerindex));

        setup.SelectRiderAndBike(prefs);
        // The store holds no seed, so the caller supplies it and only then are the two setups
        // equal.
        Assert.Equal(setup with { Seed = 7 }, RideSetup.FromStore(prefs, seed: 7));
    }

    [Fact]
    public void A_replay_carries_the_ride_in_its_header_and_one_without_a_ride_field_is_refused_by_name()
    {
        var setup = new RideSetup(3, 7, Rider: 1, Bike: 2, Seed: -5);
        // Two empty frames are enough, as only the header is compared. The negative seed checks
        // that its sign survives being written as text.
        var replay = setup.ToReplay([default, default], "1.0", "a note");
        using var stream = new MemoryStream();
        replay.Write(stream);
        stream.Position = 0;
        Assert.Equal(setup, RideSetup.FromReplay(ReplayFile.Read(stream)));

        // The header is copied without one field, and the message must name both that field and
        // the file.
        var noRider = new ReplayFile([]) { Fields = replay.Fields.Where(f => f.Key != "rider").ToArray() };
        var e = Assert.Throws<ReplayFormatException>(() => RideSetup.FromReplay(noRider, "old.stlreplay"));
        Assert.Equal("The replay file old.stlreplay is damaged: its header has no \"rider\".", e.Message);
        var notNumber = new ReplayFile([]) { Fields = [.. replay.Fields.Where(f => f.Key != "bike"), new("bike", "two")] };
        Assert.Contains("gives \"bike\" as \"two\", not a whole number", Assert.Throws<ReplayFormatException>(() => RideSetup.FromReplay(notNumber)).Message, StringComparison.Ordinal);
    }
}
