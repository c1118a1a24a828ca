using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game.Levels;

namespace Stuntline.Game.Editor;

/// <summary>
/// A level is verified when its author has finished it as its track is now: the best such test ride is
/// kept beside the level as its proof (a replay that names the track it was ridden on), and proposes the
/// medal times.
/// </summary>
public static class LevelProof
{
    /// <summary>The replay field that names the track a proof was ridden on (<see cref="LevelContentKey.OfTrack"/>).</summary>
    public const string TrackField = "track";

    /// <summary>The replay field with the finish time in seconds.</summary>
    public const string SecondsField = "seconds";

    /// <summary>The finish time a proof holds, or null.</summary>
    public static double? SecondsOf(ReplayFile? proof) =>
        proof?.Field(SecondsField) is { } s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : null;

    /// <summary>A finished test ride as a proof of the level's text: the replay with the track and the time added.</summary>
    public static ReplayFile Make(ReplayFile ride, string levelText, double seconds)
    {
        ArgumentNullException.ThrowIfNull(ride);
        var fields = ride.Fields.Where(f => f.Key is not TrackField and not SecondsField).ToList();
        fields.Add(new(TrackField, LevelContentKey.OfTrack(levelText)));
        fields.Add(new(SecondsField, seconds.ToString("0.000", CultureInfo.InvariantCulture)));
        return new ReplayFile(ride.Frames)
        {
            GameVersion = ride.GameVersion,
            Seed = ride.Seed,
            Fields = fields,
            Note = ride.Note,
            PoseHashes = ride.PoseHashes,
        };
    }

    /// <summary>Keeps the ride as the level's proof when it is the first one for this track or faster than the kept one; true when kept.</summary>
    public static bool Offer(string levelPath, string levelText, ReplayFile ride, double seconds)
    {
        ArgumentNullException.ThrowIfNull(levelPath);
        if (SecondsOf(MyLevels.ProofOf(levelPath, levelText)) is { } best && best <= seconds)
        {
            return false;
        }

        Make(ride, levelText, seconds).Save(MyLevels.ProofPathOf(levelPath));
        return true;
    }
}
