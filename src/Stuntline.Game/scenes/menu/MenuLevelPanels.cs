/*
 * Builds the mode cards and the level grids, and fills the LevelLocker_UI collections with the
 * locks, buttons, stars and highlights it creates. BuildModes makes three cards whose click tells
 * the locker the mode and then opens that mode's grid. BuildLevels is called with a zero-based
 * mode and makes ten tiles, whose click goes through OpenPanel to the level's panel or, failing
 * that, to the locker's own select method. Locks, ribbons and highlights are only given their
 * starting state here; the references are passed on to the locker and to components on the panel.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The mode choice (a card per theme) and the three level grids. A grid holds the ten levels that
/// have content; the selection members for levels 11 to 15 have no button, so no tile ever rides a
/// level other than the one it shows. Lock k−1 and button k−1 sit on level k+1's tile, star k−1 on
/// level k's tile; the elements no tile carries are kept, hidden, in "Unused".
/// </summary>
internal static class MenuLevelPanels
{
    /// <summary>
    /// Indexed by the zero-based mode, in step with ModeBlurbs and ModeColors. BuildModes reads
    /// indexes 0 to 2 of all three arrays, so a new order must be applied to all of them together.
    /// </summary>
    public static readonly string[] ModeNames = { "GREENLAND", "INDUSTRIAL", "DESERT" };

    private static readonly string[] ModeBlurbs =
    {
        "Rolling hills, wooden ramps and long jumps. Where every rider starts.",
        "Steel, cranes and containers. Tight landings between hazards.",
        "Dunes and canyons under a hot sun. Big air, hard ground.",
    };

    internal static readonly Color[] ModeColors =
    {
        new(0.25f, 0.7f, 0.3f),
        new(0.4f, 0.5f, 0.62f),
        new(0.9f, 0.6f, 0.25f),
    };

    private static readonly string[] Numbers = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" };

    public static void BuildModes(SceneObject panel, MenuController mc, LevelLocker_UI locker)
    {
        MenuUi.Title(panel, "Title", "CHOOSE A MODE", 64f, Anchor.Top, new Vector2(0, 20), new Vector2(1200, 80));
        for (int m = 0; m < 3; m++)
        {
            // The click handler runs long after the loop, and a for loop shares one variable
            // between its lambdas. Without this copy every card would pass 3 instead of its own
            // mode.
            int mode = m;
            // Subtracting 1 centres the row: the offsets are -560, 0 and 560. Cards 520 wide leave
            // gaps of 40, so the row spans 3 × 520 + 2 × 40 = 1640, the width of the button below.
            var card = MenuUi.Btn(panel, "Mode" + (m + 1), string.Empty, Anchor.Top, new Vector2((m - 1) * 560f, 130), new Vector2(520, 620), MenuUi.CardColor, () =>
            {
                // The locker learns the mode before the grid opens. The sound is skipped when
                // there is no audio manager, and the panel still changes.
                locker.selectedModes(mode);
                AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.nextClip);
                mc.ShowPanel(mode switch { 0 => mc.CareerLevelSelection, 1 => mc.M2LevelSelection, _ => mc.M3LevelSelection });
            });
            var o = card.GameObject;
            var art = UiBuilder.Image(o, "Art", UIShape.RoundedRectangle, Anchor.Top, new Vector2(0, 20), new Vector2(480, 300), ModeColors[m]);
            art.Gradient = new UIGradient(new Color(1.25f, 1.25f, 1.3f), new Color(0.55f, 0.55f, 0.6f));
            ModeArt(art.GameObject, m);
            MenuUi.Body(o, "Caption", "MODE " + (m + 1), 30f, Anchor.Top, new Vector2(0, 340), new Vector2(480, 40), TextAlign.Center).Color = ModeColors[m];
            MenuUi.Title(o, "Name", ModeNames[m], 56f, Anchor.Top, new Vector2(0, 380), new Vector2(480, 70));
            MenuUi.Body(o, "Blurb", ModeBlurbs[m], 28f, Anchor.Top, new Vector2(0, 460), new Vector2(440, 80), TextAlign.Top);
            var progress = MenuUi.Body(o, "Progress", string.Empty, 30f, Anchor.Bottom, new Vector2(0, -24), new Vector2(440, 44), TextAlign.Center);
            progress.Color = Theme.Gold;
            o.AddComponent<ModeProgressLabel>().Bind(progress, m);
            // The chosen mode wears a ribbon rather than a frame, so it never reads as the keyboard's focus.
            var mark = UiBuilder.Panel(o, "Selected", Anchor.TopLeft, new Vector2(36, 36), new Vector2(170, 48), new Color(0.05f, 0.06f, 0.1f, 0.85f));
            var ribbon = mark.GetComponent<UIImage>()!;
            ribbon.Shape = UIShape.RoundedRectangle;
            ribbon.CornerRadius = 24f;
            // The ribbon lies on top of the card, which is itself the button, so it must let the
            // pointer through or its corner would not react to a click.
            ribbon.RaycastTarget = false;
            var chosen = UiBuilder.Text(mark, "Text", "CHOSEN", 28f, Anchor.Stretch, Vector2.Zero, new Vector2(-32f, -8f), Theme.Gold);
            chosen.Bold = true;
            chosen.ShrinkToFit = true;
            // Registered under the mode's index and hidden at once; whoever holds the locker's
            // array decides which ribbon is shown.
            locker.ModeSelectedImages[m] = mark;
            mark.SetActive(false);
        }

        // The fourth group: levels of the player's own and imported ones.
        MenuUi.Btn(panel, "MyLevels", "MY LEVELS: YOUR OWN AND SHARED LEVELS", Anchor.Top, new Vector2(0, 770), new Vector2(1640, 74), Theme.Blue, () => mc.ShowPanel(mc.MyLevelsPanel));
    }

    /// <summary>
    /// Fills one mode's grid and the locker's matching collections in place. The mode is
    /// zero-based, and any value but 0 or 1 is taken as the third in the switches, though ModeNames
    /// and ModeColors still need an index from 0 to 2. The locks, buttons and stars must have room
    /// for ten entries, and the highlights for at least ten.
    /// </summary>
    public static void BuildLevels(SceneObject panel, int mode, LevelLocker_UI locker)
    {
        MenuUi.Title(panel, "Title", ModeNames[mode], 64f, Anchor.Top, new Vector2(0, 20), new Vector2(1200, 80), ModeColors[mode]);
        // Created before the tiles because the click handler of each lock captures it.
        var lockedHint = panel.AddComponent<LockedLevelHint>();
        lockedHint.hint = MenuUi.Body(panel, "Hint", LockedLevelHint.General, 30f, Anchor.Top, new Vector2(0, 100), new Vector2(1200, 44), TextAlign.Center);
        // Picks the four collections once, so the loop below can be the same for the three modes.
        // Writing to them is what connects the tiles to the locker.
        var (locks, buttons, stars, highlights) = mode switch
        {
            0 => (locker.CareerModeLocks, locker.CareerLevelButtons, locker.CarStars, locker.CareerSelectedImages),
            1 => (locker.Mode2Locks, locker.Mode2LevelButtons, locker.Mode2Stars, locker.Mode2SelectedImages),
            _ => (locker.Mode3Locks, locker.Mode3LevelButtons, locker.Mode3Stars, locker.Mode3SelectedImages),
        };
        var members = Members(locker, mode);
        var grid = UiBuilder.Element(panel, "Grid", Anchor.Top, new Vector2(0, 200), new Vector2(1320, 470)).GameObject;
        var bestTimes = new UIText?[10];
        var targets = new UIText?[10];
        var starImages = new UIImage?[10];
        for (int k = 1; k <= 10; k++)
        {
            // Five tiles to a row: level 7 gives column 6 % 5 = 1 and row 6 / 5 = 1, hence the
            // offset (270, 250). The last tile ends at 4 × 270 + 240 = 1320 and 250 + 220 = 470,
            // the exact size of the grid.
            int col = (k - 1) % 5;
            int row = (k - 1) / 5;
            // The two-digit name, such as Level07, is formatted with the invariant culture so it
            // does not vary with the player's region. members[k - 1] keeps the tile and the level
            // it rides in step.
            var tile = MenuUi.Btn(grid, "Level" + k.ToString("00", System.Globalization.CultureInfo.InvariantCulture), string.Empty, Anchor.TopLeft, new Vector2(col * 270f, row * 250f), new Vector2(240, 220), ModeColors[mode], OpenPanel(mode, k, members[k - 1]));
            var o = tile.GameObject;
            tile.DisabledColor = new Color(0.45f, 0.45f, 0.5f, 1f);
            var number = MenuUi.Title(o, "Number", Numbers[k - 1], 96f, Anchor.Center, new Vector2(0, -16), new Vector2(200, 120));
            number.Outline = new UIOutline(new Color(0, 0, 0, 0.35f), 3f);

            // The best time, in its medal's colour, over the number.
            var best = UiBuilder.Text(o, "BestTime", string.Empty, 30f, Anchor.Top, new Vector2(0, 10), new Vector2(220, 40), Color.White);
            best.Bold = true;
            best.Shadow = new UIShadow(new Color(0, 0, 0, 0.55f), new Vector2(2, 2));
            best.GameObject.SetActive(false);
            bestTimes[k - 1] = best;

            // The next medal's time at the foot (the level's gold time before a first run), the star in the corner.
            var target = UiBuilder.Text(o, "Target", string.Empty, 24f, Anchor.Bottom, new Vector2(0, -12), new Vector2(228, 36), Color.White);
            target.Bold = true;
            target.ShrinkToFit = true;
            target.Shadow = new UIShadow(new Color(0, 0, 0, 0.55f), new Vector2(2, 2));
            targets[k - 1] = target;

            var star = UiBuilder.Image(o, "Star", UIShape.IconStar, Anchor.TopRight, new Vector2(-8, 8), new Vector2(44, 44), Theme.Gold);
            // The same star is stored twice: as an object for the locker, and as an image for the
            // records view set up after the loop.
            stars[k - 1] = star.GameObject;
            starImages[k - 1] = star;
            star.GameObject.SetActive(false);

            // Level 1 gets no lock and no entry in locks or buttons, so it is not closed here.
            // Level 2 fills index 0 and level 10 fills index 8, which leaves index 9 for the
            // spares below.
            if (k >= 2)
            {
                // The lock takes the click (and the focus) while the tile is closed, to say what opens it.
                int level = k;
                // The handler uses the copy of k, since k itself is 11 once the loop has ended and
                // every lock would then name the wrong level.
                var lockMark = UiBuilder.Button(o, "Lock", string.Empty, Anchor.Stretch, Vector2.Zero, Vector2.Zero, MenuUi.Lock, () => lockedHint.Say(level));
                lockMark.TargetGraphic!.CornerRadius = 18f;
                UiBuilder.Image(lockMark.GameObject, "Icon", UIShape.IconLock, Anchor.Bottom, new Vector2(0, -14), new Vector2(60, 60), Theme.Text).RaycastTarget = false;
                locks[k - 2] = lockMark.GameObject;
                buttons[k - 2] = tile;
                // The tile starts closed and its lock starts visible. Code that opens a level has
                // to change both, because the lock is stretched over the whole tile and takes its
                // clicks.
                tile.Interactable = false;
            }

            var mark = MenuUi.Mark(o, "Selected", Color.White, -8f);
            highlights[k - 1] = mark;
            mark.SetActive(false);
        }

        // Elements no tile carries (the level after the tenth, highlights 11 to 15) stay hidden.
        var unused = UiBuilder.Element(panel, "Unused", Anchor.Center, Vector2.Zero, Vector2.Zero).GameObject;
        // Fills the last lock index so that it is not left null. Its own active flag is on, but
        // its parent is switched off at the end, so it does not show.
        var spareLock = UiBuilder.Element(unused, "Lock10", Anchor.Center, Vector2.Zero, Vector2.Zero).GameObject;
        locks[9] = spareLock;
        spareLock.SetActive(true);
        var spareButton = UiBuilder.Button(unused, "Level11", string.Empty, Anchor.Center, Vector2.Zero, Vector2.Zero, Color.Black);
        spareButton.Interactable = false;
        buttons[9] = spareButton;
        // Goes on from the index after the tenth tile up to the array's length: an array of 15
        // gets Selected11 to Selected15, and one of 10 gets nothing more.
        for (int i = 10; i < highlights.Length; i++)
        {
            highlights[i] = UiBuilder.Element(unused, "Selected" + (i + 1), Anchor.Center, Vector2.Zero, Vector2.Zero).GameObject;
            highlights[i]!.SetActive(false);
        }

        unused.SetActive(false);
        panel.AddComponent<PanelFocus>();
        panel.AddComponent<LevelPanelRefresh>().highlights = highlights;
        // The three arrays are indexed by level minus one and are handed over only after the loop
        // has filled all ten places.
        var records = panel.AddComponent<LevelRecordsView>();
        records.mode = mode;
        records.bestTimes = bestTimes;
        records.targets = targets;
        records.stars = starImages;
    }

    /// <summary>A tile of a level with content opens the level's panel (times, board, ghost) before the ride.</summary>
    private static Action OpenPanel(int mode, int level, Action ride) => () =>
    {
        // RideSetup and the panel count modes from 1, so mode 2 here is asked for as 3. The test
        // sits inside the returned action and thus runs at each click, which lets the level panel
        // be built after the grids. If the level is not recognised, or the controller, its panel
        // or the component is missing, the click falls back to the select method.
        if (RideSetup.IsLevel(mode + 1, level) && MenuController.Instance?.LevelPanel?.GetComponent<LevelChoicePanel>() is { } panel)
        {
            panel.Open(mode + 1, level);
        }
        else
        {
            ride();
        }
    };

    /// <summary>
    /// The position in a list is the level minus one, and BuildLevels reads positions 0 to 9, so
    /// each list needs ten entries in level order. The entries are bound to the locker passed in.
    /// </summary>
    private static Action[] Members(LevelLocker_UI l, int mode) => mode switch
    {
        0 => [l.SelectLevel01, l.SelectLevel02, l.SelectLevel03, l.SelectLevel04, l.SelectLevel05, l.SelectLevel06, l.SelectLevel07, l.SelectLevel08, l.SelectLevel09, l.SelectLevel10],
        1 => [l.SelectLevel01M2, l.SelectLevel02M2, l.SelectLevel03M2, l.SelectLevel04M2, l.SelectLevel05M2, l.SelectLevel06M2, l.SelectLevel07M2, l.SelectLevel08M2, l.SelectLevel09M2, l.SelectLevel10M2],
        _ => [l.SelectLevel01M3, l.SelectLevel02M3, l.SelectLevel03M3, l.SelectLevel04M3, l.SelectLevel05M3, l.SelectLevel06M3, l.SelectLevel07M3, l.SelectLevel08M3, l.SelectLevel09M3, l.SelectLevel10M3],
    };

    /// <summary>A simple picture of the theme inside the card's art: sun, a skyline of its land and the ground.</summary>
    private static void ModeArt(SceneObject art, int mode)
    {
        var sun = UiBuilder.Image(art, "Sun", UIShape.Circle, Anchor.TopRight, new Vector2(-50, 36), new Vector2(84, 84), new Color(1f, 0.93f, 0.65f, 0.95f));
        sun.Outline = new UIOutline(new Color(1f, 1f, 1f, 0.3f), 6f);
        // One height for each piece of the skyline; the number of entries also sets how many
        // pieces are drawn.
        float[] heights = mode switch
        {
            0 => [110, 150, 90, 130],
            1 => [170, 110, 200, 140],
            _ => [60, 90, 70, 100],
        };
        for (int i = 0; i < heights.Length; i++)
        {
            var shape = mode == 1 ? UIShape.Rectangle : UIShape.RoundedRectangle;
            // Pieces start 112 apart, at 20, 132, 244 and 356. At 120 wide they overlap by 8 into
            // rolling land, while the industrial ones at 80 stand 32 apart like buildings. The
            // opacity alternates between 0.22 and 0.32 so that neighbours can be told apart. The
            // offset of -40 lifts their feet to just under the top of the ground strip, which is
            // 44 high.
            var piece = UiBuilder.Image(art, "Land" + i, shape, Anchor.BottomLeft, new Vector2(20 + (i * 112), -40), new Vector2(mode == 1 ? 80 : 120, heights[i]), new Color(0f, 0f, 0f, 0.22f + (i % 2 * 0.1f)));
            piece.CornerRadius = mode == 0 ? 70f : 40f;
        }

        UiBuilder.Image(art, "Ground", UIShape.Rectangle, Anchor.Bottom, Vector2.Zero, new Vector2(480, 44), new Color(0f, 0f, 0f, 0.45f));
        UiBuilder.Image(art, "Ride", UIShape.IconPlay, Anchor.Center, new Vector2(0, -10), new Vector2(96, 96), new Color(1, 1, 1, 0.9f));
    }
}
