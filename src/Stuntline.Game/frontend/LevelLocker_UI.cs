using System.Collections;
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The mode and level choice of the menu: shows which levels are open from the unlock keys, marks
/// the chosen mode and level, stores what the player picks and fills the loading bar before the ride.
/// Each level button calls the member for its own level; all of them share one table-driven pick.
/// </summary>
public sealed class LevelLocker_UI : Component
{
    /// <summary>
    /// One mark per mode, indexed by the stored modeindex of 0..2.
    /// </summary>
    public SceneObject?[] ModeSelectedImages = new SceneObject?[3];
    /// <summary>
    /// Entry k-1 belongs to level k, in this and the other lock, button and star arrays.
    /// </summary>
    public SceneObject?[] CareerModeLocks = new SceneObject?[10];
    public SceneObject?[] Mode2Locks = new SceneObject?[10];
    public SceneObject?[] Mode3Locks = new SceneObject?[10];
    public UIButton?[] CareerLevelButtons = new UIButton?[10];
    public UIButton?[] Mode2LevelButtons = new UIButton?[10];
    public UIButton?[] Mode3LevelButtons = new UIButton?[10];
    public SceneObject?[] CarStars = new SceneObject?[10];
    public SceneObject?[] Mode2Stars = new SceneObject?[10];
    public SceneObject?[] Mode3Stars = new SceneObject?[10];
    public SceneObject?[] CareerSelectedImages = new SceneObject?[15];
    public SceneObject?[] Mode2SelectedImages = new SceneObject?[15];
    public SceneObject?[] Mode3SelectedImages = new SceneObject?[10];
    public SceneObject? Loading;
    public UIImage? FillerImage;
    public UIText? Percentagetext;
    /// <summary>
    /// Loading progress from 0 to 1, as last written by the coroutine.
    /// </summary>
    public float lerpAmounts;

    /// <summary>How many selection members each mode has (levels 1..15, 1..15, 1..10).</summary>
    internal static readonly int[] MembersPerMode = { 15, 15, 10 };

    /// <summary>How many current levels each mode highlights (spawner 0..15, 0..9, 0..9).</summary>
    private static readonly int[] HighlightedLevels = { 16, RideSetup.LevelsPerMode, RideSetup.LevelsPerMode };

    /// <summary>Unlock keys by mode and one-based key number ("LEVEL01", "LEVELM201", "LEVELM301" …), built once.</summary>
    private static readonly string[][] UnlockKeys = BuildUnlockKeys();

    /// <summary>
    /// Built once so that the loading loop picks a ready text each frame instead of making a new
    /// string.
    /// </summary>
    private static readonly string[] Percentages = BuildPercentages();

    /// <summary>
    /// Game seconds since the loading bar started.
    /// </summary>
    private float Animationtime;

    /// <summary>The live level selection of the engine at work, found by type when empty.</summary>
    public static LevelLocker_UI? Instance => GameContext.Instance<LevelLocker_UI>();

    /// <summary>The unlock key k (1-based) of mode 0..2.</summary>
    internal static string UnlockKey(int mode, int k) => UnlockKeys[mode][k];

    private PrefsStore Prefs => Engine.Prefs;

    protected override void Start()
    {
        CheckLockingCareer();
        CheckLockingMode2();
        CheckLockingMode3();
        var choice = RideSetup.Stored(Prefs);
        if (choice.HasMode)
        {
            SelectModeSelected(At(ModeSelectedImages, choice.ModeIndex));
        }
    }

    // ---- lock display ---------------------------------------------------------------------------

    public void CheckLockingCareer() => CheckLocking(0, CareerModeLocks, CareerLevelButtons, CarStars);

    public void CheckLockingMode2() => CheckLocking(1, Mode2Locks, Mode2LevelButtons, Mode2Stars);

    public void CheckLockingMode3() => CheckLocking(2, Mode3Locks, Mode3LevelButtons, Mode3Stars);

    /// <summary>Opens what the keys say is open; only ever opens, and stops at a missing element.</summary>
    private void CheckLocking(int mode, SceneObject?[] locks, UIButton?[] buttons, SceneObject?[] stars)
    {
        // Only the first ten levels have a lock display, though keys exist for fifteen.
        for (int k = 1; k <= 10; k++)
        {
            // Only the value 1 opens a level; anything else leaves its elements untouched and goes
            // on to the next key.
            if (Prefs.GetInt(UnlockKeys[mode][k]) != 1)
            {
                continue;
            }

            var lockMark = At(locks, k - 1);
            var button = k - 1 < buttons.Length ? buttons[k - 1] : null;
            var star = At(stars, k - 1);
            // Level 10 enables its button before looking at the lock mark, the others hide the
            // lock mark first. The difference shows when an element is missing: level 10 without a
            // lock mark still gets a usable button, while level 4 without one keeps its button as
            // it was. In either case the return ends the whole loop, so later levels are not
            // opened.
            if (k == 10)
            {
                if (button == null)
                {
                    return;
                }

                button.Interactable = true;
                if (lockMark == null)
                {
                    return;
                }

                lockMark.SetActive(false);
            }
            else
            {
                if (lockMark == null)
                {
                    return;
                }

                lockMark.SetActive(false);
                if (button == null)
                {
                    return;
                }

                button.Interactable = true;
            }

            // The star comes last, so a missing one still leaves this level open but stops the
            // levels after it.
            if (star == null)
            {
                return;
            }

            star.SetActive(true);
        }
    }

    // ---- mode ---------------------------------------------------------------------------------------

    public void selectedModes(int modes)
    {
        RideSetup.SelectMode(Prefs, modes);
        SelectModeSelected(At(ModeSelectedImages, modes));
    }

    public void SelectModeSelected(SceneObject? Select)
    {
        for (int i = 0; i < RideSetup.Modes; i++)
        {
            At(ModeSelectedImages, i)?.SetActive(false);
        }

        Select?.SetActive(true);
    }

    // ---- level highlight ------------------------------------------------------------------------------

    public void CareerSelectedImagesPark(SceneObject? ActiveSelect) => Highlight(CareerSelectedImages, 15, ActiveSelect);

    public void CareerSelectedImagesM2(SceneObject? ActiveSelect) => Highlight(Mode2SelectedImages, 15, ActiveSelect);

    public void CareerSelectedImagesM3(SceneObject? ActiveSelect) => Highlight(Mode3SelectedImages, 10, ActiveSelect);

    /// <summary>
    /// Switches off the first count marks and then shows the given one. Going through At lets a row
    /// be shorter than count or have gaps.
    /// </summary>
    private static void Highlight(SceneObject?[] row, int count, SceneObject? active)
    {
        for (int i = 0; i < count; i++)
        {
            At(row, i)?.SetActive(false);
        }

        active?.SetActive(true);
    }

    public void CheckingCurrentLevels()
    {
        var choice = RideSetup.Stored(Prefs);
        int s = choice.Spawner;
        if (!choice.HasMode || s < 0 || s >= HighlightedLevels[choice.ModeIndex])
        {
            return;
        }

        switch (choice.ModeIndex)
        {
            case 0:
                CareerSelectedImagesPark(At(CareerSelectedImages, s));
                break;
            case 1:
                CareerSelectedImagesM2(At(Mode2SelectedImages, s));
                break;
            default:
                CareerSelectedImagesM3(At(Mode3SelectedImages, s));
                break;
        }
    }

    // ---- picking a level ------------------------------------------------------------------------------

    /// <summary>
    /// Picks level <paramref name="n"/> (1-based) of mode 0..2 and starts loading it: the spawner takes
    /// n−1, and the level number too when the level before it is finished (level 1 always).
    /// </summary>
    internal void SelectLevel(int mode, int n)
    {
        if (!RideSetup.IsModeIndex(mode) || n < 1 || n > MembersPerMode[mode])
        {
            return;
        }

        Sound?.PlayClip(Sound.nextClip);
        if (RideSetup.IsLevel(mode + 1, n))
        {
            // A level with content is stored the one way every ride is chosen.
            new RideSetup(mode + 1, n).SelectLevel(Prefs, open: false);
        }
        else
        {
            // Levels 11 to 15 have members but no content: the spawner, and the level number when the level before is done.
            RideSetup.SelectLevelIndex(Prefs, mode, n - 1, UnlockKeys[mode][n - 1], open: false);
        }

        StartCoroutine(LoadingLevelScene(Engine.Random.Range(2f, 3f)));
        switch (mode)
        {
            case 0:
                CareerSelectedImagesPark(At(CareerSelectedImages, n - 1));
                break;
            case 1:
                CareerSelectedImagesM2(At(Mode2SelectedImages, n - 1));
                break;
            default:
                CareerSelectedImagesM3(At(Mode3SelectedImages, n - 1));
                break;
        }
    }

    /// <summary>The mode-1 pick by 0-based index 0..14; other values are not expected and do nothing.</summary>
    public void SelectLevelC1(int levelindex)
    {
        if (levelindex >= 0 && levelindex < MembersPerMode[0])
        {
            SelectLevel(0, levelindex + 1);
        }
    }

    /// <summary>Rides the current level of the current mode.</summary>
    public void NextButton()
    {
        var choice = RideSetup.Stored(Prefs);
        if (choice.HasMode && choice.Spawner >= 0 && choice.Spawner < MembersPerMode[choice.ModeIndex])
        {
            SelectLevel(choice.ModeIndex, choice.Level);
        }
    }

    /// <summary>
    /// One parameterless member per level button. In this group the mode passed is 0 and the number
    /// in the name is the level.
    /// </summary>
    public void SelectLevel01() => SelectLevel(0, 1);

    public void SelectLevel02() => SelectLevel(0, 2);

    public void SelectLevel03() => SelectLevel(0, 3);

    public void SelectLevel04() => SelectLevel(0, 4);

    public void SelectLevel05() => SelectLevel(0, 5);

    public void SelectLevel06() => SelectLevel(0, 6);

    public void SelectLevel07() => SelectLevel(0, 7);

    public void SelectLevel08() => SelectLevel(0, 8);

    public void SelectLevel09() => SelectLevel(0, 9);

    public void SelectLevel10() => SelectLevel(0, 10);

    public void SelectLevel11() => SelectLevel(0, 11);

    public void SelectLevel12() => SelectLevel(0, 12);

    public void SelectLevel13() => SelectLevel(0, 13);

    public void SelectLevel14() => SelectLevel(0, 14);

    public void SelectLevel15() => SelectLevel(0, 15);

    /// <summary>
    /// The M2 members pass mode 1, one less than their suffix, because modes count from 0.
    /// </summary>
    public void SelectLevel01M2() => SelectLevel(1, 1);

    public void SelectLevel02M2() => SelectLevel(1, 2);

    public void SelectLevel03M2() => SelectLevel(1, 3);

    public void SelectLevel04M2() => SelectLevel(1, 4);

    public void SelectLevel05M2() => SelectLevel(1, 5);

    public void SelectLevel06M2() => SelectLevel(1, 6);

    public void SelectLevel07M2() => SelectLevel(1, 7);

    public void SelectLevel08M2() => SelectLevel(1, 8);

    public void SelectLevel09M2() => SelectLevel(1, 9);

    public void SelectLevel10M2() => SelectLevel(1, 10);

    public void SelectLevel11M2() => SelectLevel(1, 11);

    public void SelectLevel12M2() => SelectLevel(1, 12);

    public void SelectLevel13M2() => SelectLevel(1, 13);

    public void SelectLevel14M2() => SelectLevel(1, 14);

    public void SelectLevel15M2() => SelectLevel(1, 15);

    /// <summary>
    /// The M3 members pass mode 2 and stop at level 10, in line with MembersPerMode.
    /// </summary>
    public void SelectLevel01M3() => SelectLevel(2, 1);

    public void SelectLevel02M3() => SelectLevel(2, 2);

    public void SelectLevel03M3() => SelectLevel(2, 3);

    public void SelectLevel04M3() => SelectLevel(2, 4);

    public void SelectLevel05M3() => SelectLevel(2, 5);

    public void SelectLevel06M3() => SelectLevel(2, 6);

    public void SelectLevel07M3() => SelectLevel(2, 7);

    public void SelectLevel08M3() => SelectLevel(2, 8);

    public void SelectLevel09M3() => SelectLevel(2, 9);

    public void SelectLevel10M3() => SelectLevel(2, 10);

    // ---- loading --------------------------------------------------------------------------------------

    /// <summary>Fills the bar over the given game seconds, ending full at 100%, then loads the ride 0.1 s later.</summary>
    internal IEnumerator LoadingLevelScene(float seconds)
    {
        Loading?.SetActive(true);
        // The field keeps its value from an earlier run, so without this reset a second loading
        // would start with a full bar.
        Animationtime = 0f;
        // With zero or negative seconds the loop is skipped, so the division below never meets a
        // zero.
        while (Animationtime < seconds)
        {
            Animationtime += Time.DeltaTime;
            // The last frame usually overshoots the time; the clamp holds the fraction at 1 and so
            // keeps the text index within 0..100.
            lerpAmounts = MathUtil.Clamp01(Animationtime / seconds);
            if (FillerImage != null)
            {
                FillerImage.FillAmount = lerpAmounts;
            }

            if (Percentagetext != null)
            {
                // The cast cuts off the fraction: 0.5 s of 2 s gives 0.25 and "25%", and 100%
                // appears only once the bar is full.
                Percentagetext.Text = Percentages[(int)(lerpAmounts * 100f)];
            }

            yield return null;
        }

        // Leaves the full bar on screen briefly before the scene changes.
        yield return new WaitForSeconds(0.1f);
        Engine.LoadScene(SceneIndex.Gameplay);
    }

    private static AudioManager? Sound => AudioManager.InstanceAudio;

    /// <summary>
    /// Null for an index outside the row as well as for an empty slot, so callers need only one
    /// check.
    /// </summary>
    private static SceneObject? At(SceneObject?[] row, int index) => index >= 0 && index < row.Length ? row[index] : null;

    private static string[][] BuildUnlockKeys()
    {
        string[] prefixes = { "LEVEL", "LEVELM2", "LEVELM3" };
        var keys = new string[RideSetup.Modes][];
        for (int m = 0; m < RideSetup.Modes; m++)
        {
            keys[m] = new string[16];
            for (int k = 1; k <= 15; k++)
            {
                keys[m][k] = prefixes[m] + k.ToString("00", CultureInfo.InvariantCulture);
            }
        }

        return keys;
    }

    private static string[] BuildPercentages()
    {
        // 101 texts, because both 0% and 100% are needed.
        var texts = new string[101];
        for (int i = 0; i <= 100; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }
}
