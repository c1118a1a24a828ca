using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// A prize wheel: coloured pieces with their labels and icons, pegs between them, a hub and a
/// pointer at the top. A spin draws one piece by weight from the engine's random source, turns the
/// wheel clockwise with an ease-out for <see cref="SpinDuration"/> seconds of game time and stops
/// with the pointer inside that piece; then the spin-end callback gets the piece and is cleared. The
/// pointer flicks as each peg passes it, and <see cref="OnPieceTick"/> fires, for a ticking sound.
/// The spin ends (and takes no new request) <see cref="SettleSeconds"/> after the wheel comes to rest.
/// <para>
/// The wheel fills its element's rectangle (the largest centred square); its pieces are read when
/// it starts, or again by <see cref="Rebuild"/>.
/// </para>
/// </summary>
public sealed class PrizeWheel : Component
{
    /// <summary>The pointer stops at least this far (a fraction of the piece) from either edge of the chosen piece.</summary>
    public const float EdgeMargin = 0.15f;

    private static readonly Color[] DefaultPalette =
    [
        new(0.91f, 0.22f, 0.22f),
        new(0.98f, 0.56f, 0.12f),
        new(0.96f, 0.78f, 0.1f),
        new(0.3f, 0.75f, 0.25f),
        new(0.1f, 0.68f, 0.7f),
        new(0.2f, 0.45f, 0.92f),
        new(0.55f, 0.3f, 0.85f),
        new(0.9f, 0.3f, 0.62f),
    ];

    private readonly List<SceneObject> built = new();
    private Transform? disc;
    private Transform? pointer;
    private double angle;
    private double spinFrom;
    private double spinBy;
    private float spinElapsed;
    private float pointerAngle;
    private int spinPiece = -1;

    public List<PrizeWheelPiece> Pieces { get; } = new();

    /// <summary>Seconds of game time a spin takes.</summary>
    public float SpinDuration { get; set; } = 5f;

    /// <summary>Seconds the wheel stands on its piece before the spin ends, so the player sees where it landed.</summary>
    public float SettleSeconds { get; set; }

    /// <summary>Whole turns a spin makes before its last part.</summary>
    public int FullTurns { get; set; } = 5;

    /// <summary>Piece colours, in turn, for pieces without a colour of their own.</summary>
    public IReadOnlyList<Color> Palette { get; set; } = DefaultPalette;

    public Color RimColor { get; set; } = new(0.16f, 0.12f, 0.22f);

    public Color TrimColor { get; set; } = new(1f, 0.8f, 0.25f);

    public Color LabelColor { get; set; } = Color.White;

    /// <summary>Called once with the chosen piece when the wheel has stopped, then cleared: set it again before every spin.</summary>
    public Action<PrizeWheelPiece>? OnSpinEnd { get; set; }

    /// <summary>Called when a peg passes the pointer (at most once a tick).</summary>
    public Action? OnPieceTick { get; set; }

    public bool IsSpinning { get; private set; }

    /// <summary>Still turning: a spin that has not yet come to rest (its settle pause is not counted).</summary>
    public bool IsTurning => IsSpinning && spinElapsed < SpinDuration;

    /// <summary>How far the wheel has turned clockwise from its laid-out position, in degrees [0, 360).</summary>
    public float Angle => (float)Mod(angle, 360.0);

    /// <summary>The pointer's own swing, in degrees (counter-clockwise positive).</summary>
    public float PointerAngle => pointerAngle;

    /// <summary>The piece the last spin stopped on.</summary>
    public PrizeWheelPiece? LastPiece { get; private set; }

    /// <summary>The piece under the pointer now.</summary>
    public PrizeWheelPiece? PieceAtPointer
    {
        get
        {
            int i = PieceIndexAt(Angle, Pieces.Count);
            return i < 0 ? null : Pieces[i];
        }
    }

    /// <summary>The piece under the pointer when the wheel has turned this many degrees clockwise; -1 with no pieces.</summary>
    public static int PieceIndexAt(double degrees, int pieceCount)
    {
        if (pieceCount <= 0)
        {
            return -1;
        }

        double local = Mod(-degrees, 360.0);
        return Math.Min(pieceCount - 1, (int)(local / (360.0 / pieceCount)));
    }

    /// <summary>
    /// Draws a piece index with probability proportional to its chance; when no piece has a positive
    /// chance, every piece is equally likely. -1 with no pieces.
    /// </summary>
    public static int ChooseIndex(IReadOnlyList<PrizeWheelPiece> pieces, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        ArgumentNullException.ThrowIfNull(random);
        if (pieces.Count == 0)
        {
            return -1;
        }

        double total = 0;
        int lastPositive = -1;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (Weight(pieces[i]) > 0)
            {
                total += Weight(pieces[i]);
                lastPositive = i;
            }
        }

        if (lastPositive < 0)
        {
            return random.Range(0, pieces.Count);
        }

        double r = random.Range(0f, 1f) * total;
        double sum = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            float w = Weight(pieces[i]);
            if (w <= 0)
            {
                continue;
            }

            sum += w;
            if (r < sum)
            {
                return i;
            }
        }

        return lastPositive;
    }

    /// <summary>Starts a spin; ignored while one is running or when the wheel has no pieces.</summary>
    public void Spin()
    {
        if (IsSpinning || Pieces.Count == 0)
        {
            return;
        }

        NumberPieces();
        int chosen = ChooseIndex(Pieces, Engine.Random);
        double width = 360.0 / Pieces.Count;
        double inside = Engine.Random.Range(EdgeMargin, 1f - EdgeMargin);

        // The pointer reads the wheel at -angle: turn so that it lands inside the chosen piece.
        double target = -((chosen + inside) * width);
        double extra = Mod(target - angle, 360.0);
        spinFrom = angle;
        spinBy = (Math.Max(0, FullTurns) * 360.0) + extra;
        spinElapsed = 0f;
        spinPiece = chosen;
        IsSpinning = true;
    }

    /// <summary>Builds the wheel's pieces, labels and pointer again from <see cref="Pieces"/>.</summary>
    public void Rebuild()
    {
        foreach (var o in built)
        {
            Engine.Destroy(o);
        }

        built.Clear();
        NumberPieces();
        Engine.Build(BuildVisuals);
        ApplyRotation();
    }

    protected internal override void Awake() => UIRect.Ensure(this);

    protected internal override void Start() => Rebuild();

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (pointerAngle != 0f)
        {
            pointerAngle *= MathF.Exp(-12f * dt);
            if (MathF.Abs(pointerAngle) < 0.05f)
            {
                pointerAngle = 0f;
            }
        }

        if (IsSpinning)
        {
            double before = angle;
            spinElapsed += dt;
            float u = SpinDuration > 0f ? MathUtil.Clamp01(spinElapsed / SpinDuration) : 1f;
            angle = spinFrom + (spinBy * Tweener.EaseValue(TweenEase.OutCubic, u, 0f, 0f));
            double width = 360.0 / Math.Max(1, Pieces.Count);
            if (Math.Floor(angle / width) != Math.Floor(before / width))
            {
                // A peg knocks the pointer aside; harder the faster the wheel turns.
                float speed = (float)((angle - before) / Math.Max(1e-4f, dt));
                pointerAngle = Math.Clamp(speed / 40f, 8f, 24f);
                OnPieceTick?.Invoke();
            }

            if (u >= 1f && spinElapsed >= SpinDuration + SettleSeconds)
            {
                Stop();
            }
        }

        ApplyRotation();
    }

    private void Stop()
    {
        IsSpinning = false;
        angle = Mod(angle, 360.0);
        var piece = spinPiece >= 0 && spinPiece < Pieces.Count ? Pieces[spinPiece] : PieceAtPointer;
        LastPiece = piece;
        var callback = OnSpinEnd;
        OnSpinEnd = null;
        if (piece != null)
        {
            callback?.Invoke(piece);
        }
    }

    private void ApplyRotation()
    {
        if (disc != null)
        {
            disc.LocalRotation = MathUtil.RotationZ((float)-Mod(angle, 360.0));
        }

        if (pointer != null)
        {
            pointer.LocalRotation = MathUtil.RotationZ(pointerAngle);
        }
    }

    private void NumberPieces()
    {
        for (int i = 0; i < Pieces.Count; i++)
        {
            Pieces[i].Index = i;
        }
    }

    private void BuildVisuals()
    {
        var rect = GetComponent<UIRect>()!;
        var size = rect.AnchorMin == rect.AnchorMax ? rect.SizeDelta : new Vector2(rect.GetCanvasRect().Width, rect.GetCanvasRect().Height);
        float d = Math.Max(10f, Math.Min(size.X, size.Y));
        var root = Element(GameObject, "Wheel", Vector2.Zero, new Vector2(d, d));
        built.Add(root.GameObject);

        var shadow = Element(root.GameObject, "Shadow", new Vector2(0, d * 0.02f), new Vector2(d * 1.02f, d * 1.02f)).AddComponent<UIImage>();
        shadow.Shape = UIShape.Circle;
        shadow.Color = new Color(0, 0, 0, 0.35f);
        shadow.RaycastTarget = false;

        var rim = Element(root.GameObject, "Rim", Vector2.Zero, new Vector2(d, d)).AddComponent<UIImage>();
        rim.Shape = UIShape.Circle;
        rim.Color = RimColor;
        rim.Outline = new UIOutline(TrimColor, d * 0.012f);
        rim.RaycastTarget = false;

        float inner = d * 0.9f;
        disc = Element(root.GameObject, "Disc", Vector2.Zero, new Vector2(inner, inner)).Transform;
        int n = Pieces.Count;
        float width = n > 0 ? 360f / n : 360f;
        for (int i = 0; i < n; i++)
        {
            var piece = Pieces[i];
            var holder = Element(disc.GameObject, "Piece" + i, Vector2.Zero, new Vector2(inner, inner));
            holder.Transform.LocalRotation = MathUtil.RotationZ(-i * width);
            var wedge = holder.AddComponent<UIImage>();
            wedge.Shape = UIShape.Circle;
            wedge.FillMethod = FillMethod.Radial360;
            wedge.FillOrigin = FillOrigin.Top;
            wedge.FillClockwise = true;
            wedge.FillAmount = 1f / n;
            wedge.Color = piece.Color.A > 0 ? piece.Color : Palette.Count > 0 ? Palette[i % Palette.Count] : Color.Gray;
            wedge.Gradient = new UIGradient(Color.White, new Color(0.86f, 0.86f, 0.86f));
            wedge.RaycastTarget = false;

            // The line on the piece's leading edge, from the hub out to the rim, and the peg on it.
            var line = Element(holder.GameObject, "Edge", Vector2.Zero, new Vector2(Math.Max(2f, d * 0.006f), inner * 0.5f));
            line.Pivot = new Vector2(0.5f, 1f);
            var lineImage = line.AddComponent<UIImage>();
            lineImage.Color = new Color(1f, 1f, 1f, 0.85f);
            lineImage.RaycastTarget = false;
            var peg = Element(holder.GameObject, "Peg", new Vector2(0, -(d * 0.475f)), new Vector2(d * 0.032f, d * 0.032f)).AddComponent<UIImage>();
            peg.Shape = UIShape.Circle;
            peg.Color = Color.White;
            peg.Outline = new UIOutline(new Color(0.25f, 0.2f, 0.1f), d * 0.005f);
            peg.RaycastTarget = false;
        }

        // Labels and icons above every wedge, each turned to its piece's middle and read from the rim.
        for (int i = 0; i < n; i++)
        {
            var piece = Pieces[i];
            var spoke = Element(disc.GameObject, "Spoke" + i, Vector2.Zero, new Vector2(inner, inner));
            spoke.Transform.LocalRotation = MathUtil.RotationZ(-(i + 0.5f) * width);
            float arc = MathF.Min(inner * 0.5f, 2f * MathF.PI * inner * 0.38f / Math.Max(1, n));
            var label = Element(spoke.GameObject, "Label", new Vector2(0, -(inner * 0.34f)), new Vector2(arc, d * 0.1f)).AddComponent<UIText>();
            label.Text = piece.Label.Length > 0 ? piece.Label : piece.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.FontSize = d * 0.075f;
            label.MinFontSize = d * 0.035f;
            label.ShrinkToFit = true;
            label.WordWrap = false;
            label.Bold = true;
            label.Alignment = TextAlign.Center;
            label.Color = LabelColor;
            label.Outline = new UIOutline(new Color(0f, 0f, 0f, 0.55f), d * 0.004f);
            var icon = Element(spoke.GameObject, "Icon", new Vector2(0, -(inner * 0.2f)), new Vector2(d * 0.09f, d * 0.09f)).AddComponent<UIImage>();
            icon.Shape = piece.Icon;
            icon.Color = piece.Icon == UIShape.IconCoin ? TrimColor : Color.White;
            icon.RaycastTarget = false;
        }

        var hub = Element(root.GameObject, "Hub", Vector2.Zero, new Vector2(d * 0.2f, d * 0.2f)).AddComponent<UIImage>();
        hub.Shape = UIShape.Circle;
        hub.Color = TrimColor;
        hub.Gradient = new UIGradient(Color.White, new Color(0.75f, 0.6f, 0.3f));
        hub.Outline = new UIOutline(RimColor, d * 0.012f);
        hub.RaycastTarget = false;
        var star = Element(hub.GameObject, "Star", Vector2.Zero, new Vector2(d * 0.11f, d * 0.11f)).AddComponent<UIImage>();
        star.Shape = UIShape.IconStar;
        star.Color = Color.White;
        star.RaycastTarget = false;

        // The pointer hangs from a pin above the rim and swings about it; its tip reaches into the pieces.
        float length = d * 0.14f;
        var pin = Element(root.GameObject, "Pointer", new Vector2(0, -(d * 0.5f) - (length * 0.3f)), new Vector2(length, length));
        pin.Pivot = new Vector2(0.5f, 0f);
        pointer = pin.Transform;
        AddBlade(pin.GameObject, "Shadow", length * 1.12f, new Color(0f, 0f, 0f, 0.45f), new Vector2(0, length * 0.06f));
        AddBlade(pin.GameObject, "Blade", length, new Color(0.95f, 0.2f, 0.2f), Vector2.Zero);
        var cap = Element(pin.GameObject, "Pin", new Vector2(0, -(length * 0.5f)), new Vector2(length * 0.38f, length * 0.38f)).AddComponent<UIImage>();
        cap.Shape = UIShape.Circle;
        cap.Color = TrimColor;
        cap.Outline = new UIOutline(RimColor, d * 0.006f);
        cap.RaycastTarget = false;
    }

    /// <summary>A narrow wedge with its point at the bottom of the pin's element, opening upwards.</summary>
    private static void AddBlade(SceneObject pin, string name, float length, Color color, Vector2 offset)
    {
        const float Sweep = 38f;
        var blade = Element(pin, name, offset, new Vector2(length * 2f, length * 2f));
        blade.AnchorMin = blade.AnchorMax = new Vector2(0.5f, 1f);
        blade.Pivot = new Vector2(0.5f, 0.5f);
        blade.Transform.LocalRotation = MathUtil.RotationZ(Sweep * 0.5f);
        var image = blade.AddComponent<UIImage>();
        image.Shape = UIShape.Circle;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Top;
        image.FillClockwise = true;
        image.FillAmount = Sweep / 360f;
        image.Color = color;
        image.Gradient = new UIGradient(Color.White, new Color(0.7f, 0.7f, 0.7f));
        image.RaycastTarget = false;
    }

    /// <summary>A centred element of a given size, offset from the parent's centre.</summary>
    private static UIRect Element(SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var o = parent.Engine.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.SetAnchor(Anchor.Center);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return rect;
    }

    private static float Weight(PrizeWheelPiece p) => float.IsFinite(p.Chance) && p.Chance > 0 ? p.Chance : 0f;

    private static double Mod(double x, double m)
    {
        double r = x % m;
        return r < 0 ? r + m : r;
    }
}
