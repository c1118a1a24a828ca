/*
 * Assembles the garage panel in code: a 3D room with the bikes, an orbiting camera inside it, and
 * the cards and buttons laid over the view. BuildNow makes the room first, because the pivot,
 * bikes, rider parts and sparks it hands out feed the camera and the GarageSelection component.
 * The three control builders then fill that component's fields and bind their buttons to its
 * methods. Bikes, lock covers, rider markers and both bike action groups are built hidden, and
 * GarageSelection turns on the right ones from its loaded state.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Fills the menu's garage panel: a small workshop of its own in 3D with the bikes on a lit stand and
/// the orbiting camera, and over it the stats card, the rider choice, browsing, buying and selecting.
/// Everything lives under the panel, so it shows and hides with it.
/// </summary>
public static class GaragePanelBuilder
{
    /// <summary>Where the workshop stands: far from anything else the menu draws.</summary>
    public static readonly Vector3 RoomPosition = new(0f, 0f, 800f);

    private static readonly Color CardColor = new(0.07f, 0.08f, 0.11f, 0.86f);
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.14f);
    /// <summary>
    /// Partly transparent, so a locked rider's suit and name can still be seen through the cover.
    /// </summary>
    private static readonly Color LockShade = new(0.02f, 0.02f, 0.04f, 0.62f);

    /// <summary>
    /// Rejects null arguments before anything is created, then returns the fully wired selection
    /// component.
    /// </summary>
    public static GarageSelection Build(GameEngine engine, SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(panel);
        // GarageSelection.Awake works through fields that BuildNow fills only after adding the
        // component, so the whole tree has to be finished before that Awake runs.
        return engine.Build(() => BuildNow(panel));
    }

    private static GarageSelection BuildNow(SceneObject panel)
    {
        // Created ahead of its GarageSelection, which can only be filled once the room exists;
        // BuildStats later adds the bike label to this same object.
        var garageObject = panel.CreateChild("Garage");
        var room = BuildRoom(panel, out var pivot, out var bikes, out var riderParts, out var particles);

        // The drag surface lies under every other control of the panel.
        var drag = UiBuilder.PointerArea(panel, "DragSurface", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Clear);
        // GarageDrag measures the width of the object it sits on to turn drag distance into
        // degrees, so it belongs on this stretched area and not on a smaller child.
        drag.AddComponent<GarageDrag>();

        // Focused (by Tab or a click), the view hands the arrow keys to the camera.
        var view = drag.AddComponent<UIButton>();
        view.TakesArrowKeys = true;

        var camera = room.CreateChild("GarageCamera");
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 38f;
        cam.Near = 0.1f;
        // The room is 20 by 20 and 7 high, about 29 from corner to corner, so 60 reaches the far
        // walls from any place on the orbit.
        cam.Far = 60f;

        // Above the menu's own camera, so the garage draws while it is shown.
        cam.Depth = 10f;
        // GarageOrbitCamera.Start reads its opening angles from this rotation: 12 degrees of
        // pitch, inside the limits below, and -32 degrees around.
        camera.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(12f, -32f, 0f));
        var orbit = camera.AddComponent<GarageOrbitCamera>();
        // Without a target the orbit neither turns by itself nor places the camera.
        orbit.target = pivot.Transform;
        // Less than the 10 units from the room's centre to a wall, so a full circle stays inside
        // the room.
        orbit.distance = 6.4f;

        // Kept between the floor and the ceiling of the room.
        orbit.yMinLimit = -2f;
        // At 60 degrees the camera is about 1.05 + 6.4 × sin 60° = 6.6 high, just under the lamps
        // at 6.9. A longer distance or a higher pivot needs a lower limit.
        orbit.yMaxLimit = 60f;
        var keys = camera.AddComponent<GarageCameraInput>();
        keys.orbit = orbit;
        keys.view = view;

        var g = garageObject.AddComponent<GarageSelection>();
        // The list follows BikeSpec.All, so a position in it is the bike index that
        // GarageSelection browses with.
        g.playerCars = bikes;
        // Each array holds one rider's parts from all the bikes, ten per bike (torso, head and
        // four for each side). Switching an array therefore dresses every bike at once, and
        // browsing never has to touch the riders. ToArray copies the list, so all bikes must be
        // built by now.
        g.player1Meshs = riderParts[0].ToArray();
        g.player2Meshs = riderParts[1].ToArray();
        g.player3Meshs = riderParts[2].ToArray();
        g.CarspawnParticle = particles;

        // In this order the keyboard and gamepad focus starts on the bike's own action.
        BuildStats(panel, g, garageObject);
        BuildBikeControls(panel, g);
        BuildRiders(panel, g);
        g.dragHint = UiBuilder.Text(panel, "DragHint", "DRAG TO TURN THE CAMERA", 26f, Anchor.Bottom, new Vector2(0, -10), new Vector2(700, 36), Theme.SubText);
        // Shares its place at the bottom with the drag hint, so only one of the two may show.
        // GarageSelection.RequestVideo swaps them and its Update swaps them back.
        g.videoNotice = UiBuilder.Text(panel, "VideoNotice", GarageSelection.NoVideoYet, 28f, Anchor.Bottom, new Vector2(0, -8), new Vector2(900, 38), Theme.Orange);
        g.videoNotice.Bold = true;
        g.videoNotice.GameObject.SetActive(false);
        return g;
    }

    // ---- 3D -----------------------------------------------------------------------------------

    private static SceneObject BuildRoom(SceneObject panel, out SceneObject pivot, out List<SceneObject?> bikes, out List<SceneObject>[] riderParts, out ParticleSystem?[] particles)
    {
        // Everything in the workshop is a child placed relative to this object, so moving
        // RoomPosition moves the bikes, lights and camera together.
        var room = panel.CreateChild("GarageRoom", RoomPosition);
        var look = room.AddComponent<GarageLook>();
        room.CreateChild("Walls").AddComponent<MeshRenderer>().Mesh = GarageModels.Room();
        room.CreateChild("Stand").AddComponent<MeshRenderer>().Mesh = GarageModels.Stand();
        var glow = room.CreateChild("Lamps").AddComponent<MeshRenderer>();
        glow.Mesh = GarageModels.Glow();
        glow.Emissive = 1f;

        var sun = room.CreateChild("GarageLight");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(55f, 25f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 1.1f;
        look.light = light;

        // The camera circles this fixed point above the stand instead of the shown bike, so
        // changing bikes does not shift the view.
        pivot = room.CreateChild("CarPivot", new Vector3(0, 1.05f, 0));
        // StandTop is the upper face of the turntable: its top disc is centred at 0.185 and 0.05
        // thick, which gives 0.21. Change it together with GarageModels.Stand.
        var holder = room.CreateChild("Bikes", new Vector3(0, GarageModels.StandTop, 0));
        // One list per rider. GarageModels.Bike indexes this array up to RideSetup.Riders, so a
        // larger rider count needs more lists here.
        riderParts = new[] { new List<SceneObject>(), new List<SceneObject>(), new List<SceneObject>() };
        bikes = new List<SceneObject?>();
        for (int b = 0; b < BikeSpec.All.Length; b++)
        {
            var bike = GarageModels.Bike(holder, b, riderParts);
            // All bikes start hidden; GarageSelection.SpawnVehicle shows the selected one.
            bike.SetActive(false);
            bikes.Add(bike);
        }

        // A single burst that waits for GarageSelection.PlayParticles, which also sets its colour.
        // At 90 a second for half a second it emits about 45 sparks, so two overlapping bursts
        // still fit under the cap of 110.
        var spark = new ParticleLook
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.5f,
            EmissionRate = 90f,
            StartLifetime = 1.1f,
            StartSpeed = 2.6f,
            StartSize = 0.07f,
            EndSizeFactor = 0.3f,
            ShapeAngle = 18f,
            ShapeRadius = 0.5f,
            GravityModifier = 0.15f,
            Emissive = 1f,
            MaxParticles = 110,
        };
        particles = new ParticleSystem?[2];
        for (int i = 0; i < particles.Length; i++)
        {
            // One emitter on either side of the bike, both within the stand's 1.7 radius.
            var o = room.CreateChild("SpawnParticle" + (i + 1), new Vector3(i == 0 ? -1.4f : 1.4f, 0.2f, 0));
            particles[i] = spark.AddTo(o);
        }

        return room;
    }

    // ---- stats card ---------------------------------------------------------------------------

    private static void BuildStats(SceneObject panel, GarageSelection g, SceneObject garageObject)
    {
        // Both cards end above the bike arrows, which sit beside the bottom card.
        var card = UiBuilder.Panel(panel, "StatsCard", Anchor.Left, new Vector2(40, 0), new Vector2(560, 470), CardColor);
        Round(card);
        g.CarName = UiBuilder.Text(card, "CarName", string.Empty, 60f, Anchor.TopLeft, new Vector2(36, 24), new Vector2(500, 72), Theme.Text, TextAlign.Left);
        g.CarName.Bold = true;
        var number = UiBuilder.Text(card, "CarNumber", string.Empty, 28f, Anchor.TopLeft, new Vector2(38, 96), new Vector2(500, 36), Theme.Orange, TextAlign.Left);
        number.Bold = true;
        // GarageSelection writes neither the bike's name nor this number, so the label component
        // is given the number directly and can reach the name through its garage.
        var label = garageObject.AddComponent<GarageBikeLabel>();
        label.garage = g;
        label.number = number;

        (g.maxSpeed, g.maxSpeedimage) = StatRow(card, "Speed", "SPEED", 160, Theme.Orange);
        (g.maxBrake, g.maxBrakeimage) = StatRow(card, "Handling", "HANDLING", 260, Theme.Green);
        (g.maxTorque, g.maxTorqueimage) = StatRow(card, "Brake", "BRAKE", 360, Theme.Blue);
    }

    /// <summary>
    /// The text stays empty until GarageSelection.CheckCarinfo writes it, and its Update moves the
    /// bar. Rows are 90 high and start 100 apart, so the last one, from 360 to 450, still fits the
    /// 470 card.
    /// </summary>
    private static (UIText Value, UIImage Bar) StatRow(SceneObject card, string name, string caption, float top, Color fill)
    {
        var row = UiBuilder.Element(card, name, Anchor.TopLeft, new Vector2(36, top), new Vector2(490, 90)).GameObject;
        UiBuilder.Text(row, "Caption", caption, 30f, Anchor.TopLeft, Vector2.Zero, new Vector2(300, 40), Theme.SubText, TextAlign.Left).Bold = true;
        var value = UiBuilder.Text(row, "Value", string.Empty, 36f, Anchor.TopRight, Vector2.Zero, new Vector2(200, 42), Theme.Text, TextAlign.Right);
        value.Bold = true;
        var bar = UiBuilder.ProgressBar(row, "Bar", Anchor.TopLeft, new Vector2(0, 52), new Vector2(490, 24), BarBack, fill);
        return (value, bar);
    }

    // ---- riders -------------------------------------------------------------------------------

    private static void BuildRiders(SceneObject panel, GarageSelection g)
    {
        var card = UiBuilder.Panel(panel, "RidersCard", Anchor.Right, new Vector2(-40, -70), new Vector2(440, 600), CardColor);
        Round(card);
        UiBuilder.Text(card, "Title", "RIDER", 44f, Anchor.Top, new Vector2(0, 22), new Vector2(380, 56), Theme.Text).Bold = true;
        g.CharacterSelected = new SceneObject?[RideSetup.Riders];
        // One shorter than the markers, because the first rider has no lock: the cover of rider
        // index i is entry i - 1.
        g.CharacterLocked = new SceneObject?[RideSetup.Riders - 1];
        for (int i = 0; i < RideSetup.Riders; i++)
        {
            // The click handler needs its own copy; capturing i would give every button the value
            // the loop ended on.
            int index = i;
            var rs = RiderSpec.All[i];
            // Tiles are 148 high with a gap of 16, so they start at 96, 260 and 424, and the third
            // ends at 572 inside the 600 card.
            float y = 96 + (i * 164);
            var choose = UiBuilder.Button(card, "Rider" + (i + 1), string.Empty, Anchor.Top, new Vector2(0, y), new Vector2(392, 148), new Color(0.16f, 0.17f, 0.22f), () => g.SelectCharacters(index));
            var swatch = UiBuilder.Image(choose.GameObject, "Suit", UIShape.Circle, Anchor.Left, new Vector2(22, 0), new Vector2(92, 92), rs.Suit);
            swatch.Outline = new UIOutline(rs.Helmet, 6f);
            UiBuilder.Text(choose.GameObject, "Name", rs.Name.ToUpperInvariant(), 40f, Anchor.Left, new Vector2(140, -24), new Vector2(240, 48), Theme.Text, TextAlign.Left).Bold = true;
            var number = UiBuilder.Text(choose.GameObject, "Number", "RIDER " + (i + 1), 26f, Anchor.Left, new Vector2(140, 24), new Vector2(240, 34), Theme.SubText, TextAlign.Left);

            // The fill is clear and only the outline is drawn, so the rider's tile stays visible
            // inside the frame.
            var marker = UiBuilder.Image(choose.GameObject, "Selected", UIShape.RoundedRectangle, Anchor.Stretch, Vector2.Zero, new Vector2(8, 8), Color.Clear);
            marker.Outline = new UIOutline(Theme.Orange, 6f);
            marker.CornerRadius = 20f;
            UiBuilder.Image(marker.GameObject, "Tick", UIShape.IconStar, Anchor.TopRight, new Vector2(-14, 14), new Vector2(40, 40), Theme.Orange);
            marker.GameObject.SetActive(false);
            g.CharacterSelected[i] = marker.GameObject;

            if (i == 0)
            {
                continue;
            }

            // The cover takes the pointer, so the rider under it cannot be chosen until it is unlocked.
            var cover = UiBuilder.Panel(card, "Rider" + (i + 1) + "Locked", Anchor.Top, new Vector2(0, y), new Vector2(392, 148), LockShade);
            Round(cover);
            var lockCover = cover.AddComponent<GarageLockCover>();
            lockCover.covered = choose;

            // The video button takes the number's line while the rider is locked.
            lockCover.hidden = number.GameObject;
            UiBuilder.Image(cover, "Lock", UIShape.IconLock, Anchor.Left, new Vector2(30, 0), new Vector2(76, 76), Theme.Gold);
            // Only locked riders get this far. Every index except 1 takes the third rider's
            // handler, so another rider needs a case of its own.
            Action watch = i == 1 ? g.UnlockCharacter2VideoClick : g.UnlockCharacter3VideoClick;
            var video = UiBuilder.Button(cover, "WatchVideo", "WATCH VIDEO", Anchor.Left, new Vector2(136, 36), new Vector2(236, 52), Theme.Orange, watch);
            // The button builder returns the button and not its caption, so the text is looked up
            // among the children.
            video.GameObject.GetComponentInChildren<UIText>(includeInactive: true)!.FontSize = 26f;
            cover.SetActive(false);
            g.CharacterLocked[i - 1] = cover;
        }
    }

    // ---- browsing, buying, selecting ----------------------------------------------------------

    private static void BuildBikeControls(SceneObject panel, GarageSelection g)
    {
        var select = UiBuilder.Button(panel, "SelectBike", "SELECT", Anchor.Bottom, new Vector2(0, -78), new Vector2(520, 116), Theme.Green, g.SelectVehicle);
        select.GameObject.SetActive(false);
        // Whatever should appear only for an open bike goes into this array, and its counterpart
        // for a locked bike into lockedCarstuff; GarageSelection switches the two groups in
        // opposite directions.
        g.UnlockedCarstuff = new SceneObject?[] { select.GameObject };

        var locked = UiBuilder.Panel(panel, "LockedBike", Anchor.Bottom, new Vector2(0, -56), new Vector2(700, 230), CardColor);
        Round(locked);
        UiBuilder.Image(locked, "Lock", UIShape.IconLock, Anchor.TopLeft, new Vector2(28, 20), new Vector2(48, 48), Theme.Gold);
        UiBuilder.Text(locked, "Locked", "LOCKED", 34f, Anchor.TopLeft, new Vector2(90, 24), new Vector2(300, 44), Theme.Gold, TextAlign.Left).Bold = true;

        var goldRow = UiBuilder.Element(locked, "Gold", Anchor.TopLeft, new Vector2(28, 84), new Vector2(644, 60)).GameObject;
        UiBuilder.Image(goldRow, "Coin", UIShape.IconCoin, Anchor.Left, Vector2.Zero, new Vector2(52, 52), Theme.Gold);
        g.BuycargoldCounter = UiBuilder.Text(goldRow, "Price", string.Empty, 44f, Anchor.Left, new Vector2(66, 0), new Vector2(250, 56), Theme.Text, TextAlign.Left);
        g.BuycargoldCounter.Bold = true;
        UiBuilder.Button(goldRow, "BuyGold", "BUY", Anchor.Right, Vector2.Zero, new Vector2(280, 60), Theme.Gold, g.A_BuyCargold);

        var videoRow = UiBuilder.Element(locked, "Video", Anchor.TopLeft, new Vector2(28, 156), new Vector2(644, 60)).GameObject;
        UiBuilder.Image(videoRow, "Play", UIShape.IconPlay, Anchor.Left, Vector2.Zero, new Vector2(52, 52), Theme.Orange);
        g.BuycarvideoCounter = UiBuilder.Text(videoRow, "Watched", "0", 44f, Anchor.Left, new Vector2(66, 0), new Vector2(40, 56), Theme.Text, TextAlign.Left);
        g.BuycarvideoCounter.Bold = true;
        // The 2 is fixed text. It matches GarageSelection.carVideorewarded, which opens the bike
        // on the second video, so change both together.
        UiBuilder.Text(videoRow, "OfTwo", "/ 2 VIDEOS", 30f, Anchor.Left, new Vector2(106, 2), new Vector2(220, 56), Theme.SubText, TextAlign.Left);
        UiBuilder.Button(videoRow, "WatchVideo", "WATCH VIDEO", Anchor.Right, Vector2.Zero, new Vector2(280, 60), Theme.Orange, g.A_BuyCarVideoAds);
        locked.SetActive(false);
        g.lockedCarstuff = new SceneObject?[] { locked };
        // The arrows reach in to 405 from the middle (470 less half of 130), clear of the locked
        // card, which reaches 350.
        UiBuilder.IconButton(panel, "PreviousBike", UIShape.IconArrowLeft, Anchor.Bottom, new Vector2(-470, -70), new Vector2(130, 130), CardColor, Theme.Text, g.PreviousVehicle);
        UiBuilder.IconButton(panel, "NextBike", UIShape.IconArrowRight, Anchor.Bottom, new Vector2(470, -70), new Vector2(130, 130), CardColor, Theme.Text, g.NextVehicle);
    }

    /// <summary>
    /// The object must carry a UIImage, as those made by UiBuilder.Panel do here; without one the
    /// first assignment throws.
    /// </summary>
    private static void Round(SceneObject card)
    {
        var image = card.GetComponent<UIImage>()!;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 22f;
    }
}
