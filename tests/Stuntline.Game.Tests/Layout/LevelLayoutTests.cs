/*
 * Checks which level object, music clip and fog a ride opens with for a given mode and spawner.
 * The preferences must be seeded through the RideHarness constructor, because the choice is
 * complete when it returns and the tests assert without ticking. LevelManager holds one array of
 * levels per mode, and the scene's own music and fog stay wherever no level setting replaces them.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class LevelLayoutTests
{
    /// <summary>
    /// Looks across all three modes and counts parents too, so a level switched on beneath an
    /// inactive parent is left out. Wrapped in Assert.Single, it proves that one level is showing
    /// and returns it.
    /// </summary>
    private static IEnumerable<SceneObject> ActiveLevels(LevelManager m) =>
        m.GreenLand_Mission.Concat(m.Industial_Mission).Concat(m.Desert_Mission).Where(o => o!.ActiveInHierarchy)!;

    [Fact]
    public void AFreshInstallShowsTheFirstGreenLandLevelWithItsMusicAndFog()
    {
        using var ride = new RideHarness();
        var m = LevelManager.Instance!;
        Assert.True(m.Modes[0]!.ActiveSelf);
        Assert.False(m.Modes[1]!.ActiveSelf);
        Assert.False(m.Modes[2]!.ActiveSelf);
        Assert.Same(m.GreenLand_Mission[0], Assert.Single(ActiveLevels(m)));
        Assert.Same(ride.Controls.Music2, ride.Controls.GameplayMusicManager!.Clip);
        Assert.True(ride.Controls.GameplayMusicManager.IsPlaying);
        Assert.True(ride.Engine.RenderSettings.Fog);
        var fog = ride.Engine.RenderSettings.FogColor;
        Assert.Equal((190, 203, 218), (fog.R8, fog.G8, fog.B8));
    }

    [Fact]
    public void ModeOneSpawnerEightPlaysMusicOneWithoutFog()
    {
        using var ride = new RideHarness(prefs: p => p.SetInt(PrefKeys.Mode1Spawner, 8));
        var m = LevelManager.Instance!;
        // Spawner 8 differs from spawner 0 within the same mode: Music1 instead of Music2, and no
        // fog.
        Assert.Same(m.GreenLand_Mission[8], Assert.Single(ActiveLevels(m)));
        Assert.Same(ride.Controls.Music1, ride.Controls.GameplayMusicManager!.Clip);
        Assert.False(ride.Engine.RenderSettings.Fog);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(9)]
    public void ModeThreeShowsItsLevelAndKeepsTheScenesOwnMusicAndFog(int spawner)
    {
        using var ride = new RideHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.modeindex, 2);
            p.SetInt(PrefKeys.Mode3Spawner, spawner);
        });
        var m = LevelManager.Instance!;
        Assert.True(m.Modes[2]!.ActiveSelf);
        Assert.Same(m.Desert_Mission[spawner], Assert.Single(ActiveLevels(m)));
        Assert.Same(ride.Controls.Music3, ride.Controls.GameplayMusicManager!.Clip);
        Assert.True(ride.Engine.RenderSettings.Fog);
        // 190 is the red of the fog on mode one's first level, so any other value shows that this
        // colour was not applied here.
        Assert.NotEqual(190, ride.Engine.RenderSettings.FogColor.R8);
        Assert.True(ride.Controls.isgameStarted);
    }

    /// <summary>
    /// The last valid index is 9, so 10, 14 and 12 all fall back to missions[9] of their own mode.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 14)]
    [InlineData(2, 12)]
    public void ASpawnerWithNoLevelObjectStillRidesThatModesLastLevel(int mode, int spawner)
    {
        using var ride = new RideHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.modeindex, mode);
            p.SetInt(PrefKeys.SpawnerKey(mode)!, spawner);
        });
        var m = LevelManager.Instance!;
        var missions = mode switch { 0 => m.GreenLand_Mission, 1 => m.Industial_Mission, _ => m.Desert_Mission };
        Assert.Same(missions[9], Assert.Single(ActiveLevels(m)));
        Assert.True(ride.Controls.isgameStarted);
        Assert.NotNull(ride.Controls.FinishLine);
        // The fallback brings the level but no music choice: even mode 0 keeps Music3, the clip
        // mode three also rides with.
        Assert.Same(ride.Controls.Music3, ride.Controls.GameplayMusicManager!.Clip);
    }

    [Fact]
    public void AnUnknownModeChangesNothingAndStillRides()
    {
        using var ride = new RideHarness(prefs: p => p.SetInt(PrefKeys.modeindex, 5));
        var m = LevelManager.Instance!;
        Assert.True(m.Modes[0]!.ActiveSelf);
        // No spawner is seeded, yet the level is index 9 and not 0: with no mode matched, the
        // scene's initial state is left as it stands.
        Assert.Same(m.GreenLand_Mission[9], Assert.Single(ActiveLevels(m)));
        Assert.True(ride.Controls.isgameStarted);
    }
}
