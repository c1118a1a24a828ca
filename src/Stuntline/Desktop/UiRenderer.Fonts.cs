using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using EngineColor = Stuntline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

// The UI font: found on the system, rasterised at a ladder of sizes, and its metrics for the engine's text layout.
internal static partial class UiRenderer
{
    /// <summary>
    /// The system's sans font (regular and bold, found by fontconfig on Linux), rasterised lazily at
    /// a ladder of pixel sizes so that text is drawn at, or just under, the size it was made at.
    /// Falls back to raylib's built-in font when no font file is found.
    /// </summary>
    private sealed class UiFonts
    {
        private const int MetricsSize = 64;

        // Faces this big hold only the glyphs drawn at their size so far (titles, big numbers): a whole Latin-1
        // set at 148 px was megabytes for the dozen letters a screen shows. Another glyph makes the face again
        // with it, once per new text; the small faces show names and any other text, so they hold all.
        private const int WholeSetBelow = 52;

        // raylib's own padding round each glyph: the drawn quad takes it in, so it stays the same.
        private const int GlyphPadding = 4;
        /// <summary>
        /// Must stay in ascending order, because FontFor stops at the first size that is big
        /// enough. The four arrays below share its indices.
        /// </summary>
        private static readonly int[] Ladder = [12, 15, 18, 22, 26, 31, 37, 44, 52, 62, 74, 88, 104, 124, 148, 176, 210, 250];

        private readonly Font[] regular = new Font[Ladder.Length];
        private readonly Font[] bold = new Font[Ladder.Length];
        private readonly bool[] regularLoaded = new bool[Ladder.Length];
        private readonly bool[] boldLoaded = new bool[Ladder.Length];

        // The glyphs a big face holds (null: every one, as the small faces and raylib's own atlases do).
        private readonly HashSet<int>?[] regularHolds = new HashSet<int>?[Ladder.Length];
        private readonly HashSet<int>?[] boldHolds = new HashSet<int>?[Ladder.Length];
        private readonly List<(int Face, bool Bold, int Codepoint)> missing = [];
        private readonly HashSet<int> known = [];
        private int[] codepoints = [];
        private string? regularPath;
        private string? boldPath;
        private bool fakeBold;

        public bool Loaded { get; private set; }

        /// <summary>
        /// Holds approximate advances until Load replaces them, so text can be measured before a
        /// font exists.
        /// </summary>
        public FontMetrics Metrics { get; private set; } = new();

        public void Load()
        {
            if (Loaded)
            {
                return;
            }

            codepoints = BuildCodepoints();
            known.Clear();
            known.UnionWith(codepoints);
            regularPath = FindFontFile(bold: false);
            boldPath = FindFontFile(bold: true) ?? regularPath;

            // Without a separate bold face the bold text is drawn twice, a pixel apart.
            fakeBold = boldPath == regularPath;
            Loaded = true;
            var metricsRegular = LoadFace(regularPath, MetricsSize);
            var metricsBold = fakeBold ? metricsRegular : LoadFace(boldPath, MetricsSize);
            Metrics = new FontMetrics(metricsRegular, metricsBold, fakeBold, codepoints);
            UnloadFace(metricsRegular);
            if (!fakeBold)
            {
                UnloadFace(metricsBold);
            }
        }

        public void Unload()
        {
            for (int i = 0; i < Ladder.Length; i++)
            {
                if (regularLoaded[i])
                {
                    UnloadFace(regular[i]);
                    regularLoaded[i] = false;
                }

                if (boldLoaded[i])
                {
                    UnloadFace(bold[i]);
                    boldLoaded[i] = false;
                }

                regularHolds[i] = null;
                boldHolds[i] = null;
            }

            Loaded = false;
        }

        /// <summary>
        /// Makes sure the faces a text is drawn from hold its glyphs, making each big face again at most once for it
        /// (rather than once for each new letter).
        /// </summary>
        public void Prepare(ReadOnlySpan<TextGlyph> glyphs, float scale)
        {
            if (!Loaded)
            {
                return;
            }

            missing.Clear();
            foreach (var g in glyphs)
            {
                int face = LadderIndex(g.Size * scale);
                bool useBold = g.Bold && !fakeBold;
                var holds = useBold ? boldHolds[face] : regularHolds[face];
                if (holds != null && !holds.Contains(g.Codepoint) && known.Contains(g.Codepoint))
                {
                    missing.Add((face, useBold, g.Codepoint));
                }
            }

            for (int k = 0; k < missing.Count; k++)
            {
                var (face, useBold, _) = missing[k];
                var holds = useBold ? boldHolds[face] : regularHolds[face];
                if (holds == null)
                {
                    continue;
                }

                int before = holds.Count;
                for (int j = k; j < missing.Count; j++)
                {
                    if (missing[j].Face == face && missing[j].Bold == useBold)
                    {
                        holds.Add(missing[j].Codepoint);
                    }
                }

                if (holds.Count != before)
                {
                    Remake(face, useBold);
                }
            }
        }

        /// <summary>Draws one glyph; returns the triangles sent.</summary>
        public int DrawGlyph(int codepoint, bool isBold, Vector2 position, float sizePx, RlColor color)
        {
            bool useBoldFace = isBold && !fakeBold;
            var font = FontFor(sizePx, useBoldFace, codepoint);
            Raylib.DrawTextCodepoint(font, codepoint, position, sizePx, color);
            if (isBold && fakeBold)
            {
                Raylib.DrawTextCodepoint(font, codepoint, position + new Vector2(Math.Max(1f, sizePx / 28f), 0), sizePx, color);
                return 4;
            }

            return 2;
        }

        private static int LadderIndex(float sizePx)
        {
            int i = 0;
            while (i < Ladder.Length - 1 && Ladder[i] < sizePx - 0.5f)
            {
                i++;
            }

            return i;
        }

        private Font FontFor(float sizePx, bool isBold, int codepoint)
        {
            int i = LadderIndex(sizePx);
            var faces = isBold ? bold : regular;
            var loaded = isBold ? boldLoaded : regularLoaded;
            var holds = isBold ? boldHolds : regularHolds;
            if (!loaded[i])
            {
                string? path = isBold ? boldPath : regularPath;
                HashSet<int>? first = Ladder[i] >= WholeSetBelow ? FirstGlyphs(codepoint) : null;
                if (TryLoadPackedFace(path, Ladder[i], first != null ? [.. first.Order()] : codepoints, out faces[i]))
                {
                    holds[i] = first;
                }
                else
                {
                    faces[i] = LoadFace(path, Ladder[i]);
                    DropGlyphImages(faces[i]);
                }

                loaded[i] = true;
            }
            else if (holds[i] is { } set && !set.Contains(codepoint) && known.Contains(codepoint))
            {
                // Drawn without a Prepare (the overlay's texts): made again for this one glyph.
                set.Add(codepoint);
                Remake(i, isBold);
            }

            return faces[i];
        }

        /// <summary>Makes a big face again with the glyphs it holds now; on failure it keeps its old atlas.</summary>
        private void Remake(int face, bool isBold)
        {
            var faces = isBold ? bold : regular;
            var holds = isBold ? boldHolds : regularHolds;
            if (!(isBold ? boldLoaded : regularLoaded)[face] || holds[face] is not { } set)
            {
                return;
            }

            if (TryLoadPackedFace(isBold ? boldPath : regularPath, Ladder[face], [.. set.Order()], out var made))
            {
                UnloadFace(faces[face]);
                faces[face] = made;
            }
        }

        /// <summary>What a big face starts with: the space, digits, capitals, common marks and the glyph asked for.</summary>
        private HashSet<int> FirstGlyphs(int codepoint)
        {
            var set = new HashSet<int>();
            foreach (char c in " 0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ.,:;!?-+/%'\"()")
            {
                set.Add(c);
            }

            if (known.Contains(codepoint))
            {
                set.Add(codepoint);
            }

            return set;
        }

        private Font LoadFace(string? path, int size)
        {
            if (path != null)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                // raylib can answer a failed load with its default font; comparing texture ids
                // catches that and keeps the filter change off the shared font.
                if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    return font;
                }
            }

            return Raylib.GetFontDefault();
        }

        /// <summary>
        /// A face whose atlas holds coverage alone (one byte a pixel, drawn white with the coverage as alpha by
        /// the texture's swizzle) and is packed row by row to the height its glyphs need: raylib's own atlas is
        /// two bytes a pixel and a power of two on each side, which at the big sizes was megabytes of nothing.
        /// The glyphs sit at the same places inside the same padding, so text draws exactly as before. False
        /// (nothing loaded) where the GL cannot swizzle or the file does not load.
        /// </summary>
        private unsafe bool TryLoadPackedFace(string? path, int size, int[] wanted, out Font font)
        {
            font = default;
            if (path == null || !RendererGl.CanSwizzle)
            {
                return false;
            }

            byte[] file;
            try
            {
                file = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }

            int count = wanted.Length;
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* list = wanted)
            {
                glyphs = Raylib.LoadFontData(data, file.Length, size, list, count, FontType.Default);
            }

            if (glyphs == null)
            {
                return false;
            }

            var layout = FontAtlasLayout.Pack(count, i => (glyphs[i].Image.Width, glyphs[i].Image.Height), size, GlyphPadding);
            byte* pixels = (byte*)Raylib.MemAlloc((uint)(layout.Width * layout.Height));
            for (int i = 0; i < count; i++)
            {
                var image = glyphs[i].Image;
                var at = layout.Places[i];
                if (image.Data != null && image.Format == PixelFormat.UncompressedGrayscale)
                {
                    for (int y = 0; y < image.Height; y++)
                    {
                        new ReadOnlySpan<byte>((byte*)image.Data + (y * image.Width), image.Width)
                            .CopyTo(new Span<byte>(pixels + ((at.Y + y) * layout.Width) + at.X, image.Width));
                    }
                }
            }

            var atlas = new Image { Data = pixels, Width = layout.Width, Height = layout.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.MemFree(pixels);
            if (texture.Id == 0 || !RendererGl.SwizzleCoverageToAlpha(texture.Id))
            {
                if (texture.Id != 0)
                {
                    Raylib.UnloadTexture(texture);
                }

                Raylib.UnloadFontData(glyphs, count);
                return false;
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            for (int i = 0; i < count; i++)
            {
                var at = layout.Places[i];
                recs[i] = new Rectangle(at.X, at.Y, glyphs[i].Image.Width, glyphs[i].Image.Height);

                // Text is drawn from the atlas alone; unloading the font frees a null picture as nothing.
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }

            font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
            return true;
        }

        /// <summary>
        /// Frees the copy of each glyph's picture that raylib keeps beside the atlas: text is drawn from the
        /// atlas alone, and the big sizes' pictures were megabytes that nothing read again.
        /// </summary>
        private static unsafe void DropGlyphImages(Font font)
        {
            if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.Glyphs == null)
            {
                return;
            }

            for (int i = 0; i < font.GlyphCount; i++)
            {
                // Unloading the font later frees each picture again: a null one is nothing to free.
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }

        private static void UnloadFace(Font font)
        {
            // The default font belongs to raylib and may sit in several slots, so it is never
            // unloaded here.
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }
        }

        /// <summary>Latin-1 and the typographic marks a game text may use.</summary>
        private static int[] BuildCodepoints()
        {
            var list = new List<int>();
            for (int c = 32; c < 127; c++)
            {
                list.Add(c);
            }

            // Starts at 160 because 127 to 159 are control characters without a glyph.
            for (int c = 160; c < 256; c++)
            {
                list.Add(c);
            }

            // A codepoint added here is both rasterised and measured, since Load hands the same
            // array to FontMetrics.
            list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
            return list.ToArray();
        }

        /// <summary>
        /// Asks fontconfig first, then tries the fixed paths in order. Null makes LoadFace use the
        /// built-in font, or, for bold, makes Load reuse the regular file.
        /// </summary>
        private static string? FindFontFile(bool bold)
        {
            var found = FcMatch(bold ? "sans:bold" : "sans");
            if (found != null)
            {
                return found;
            }

            string[] candidates = OperatingSystem.IsWindows()
                ? [Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold ? "segoeuib.ttf" : "segoeui.ttf"),
                   Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold ? "arialbd.ttf" : "arial.ttf")]
                : OperatingSystem.IsMacOS()
                    ? [bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf",
                       bold ? "/Library/Fonts/Arial Bold.ttf" : "/Library/Fonts/Arial.ttf"]
                    : [bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
            foreach (var path in candidates)
            {
                if (IsLoadable(path))
                {
                    return path;
                }
            }

            return null;
        }

        private static string? FcMatch(string pattern)
        {
            if (OperatingSystem.IsWindows())
            {
                return null;
            }

            try
            {
                var info = new ProcessStartInfo("fc-match")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                info.ArgumentList.Add("-f");
                // Prints only the path of the matched file, so the trimmed output can be used as
                // it is.
                info.ArgumentList.Add("%{file}");
                info.ArgumentList.Add(pattern);
                using var process = Process.Start(info);
                if (process == null)
                {
                    return null;
                }

                // Read to the end before waiting, so the child cannot block on a full output pipe.
                // The three seconds count from there.
                string output = process.StandardOutput.ReadToEnd().Trim();
                if (!process.WaitForExit(3000))
                {
                    process.Kill();
                    return null;
                }

                // fontconfig may match a format that IsLoadable refuses; the fixed paths then get
                // their turn.
                return process.ExitCode == 0 && IsLoadable(output) ? output : null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // No fontconfig: the fixed paths and the built-in font remain.
                return null;
            }
        }

        /// <summary>raylib reads TrueType and OpenType files only.</summary>
        private static bool IsLoadable(string path) =>
            path.Length > 0 && File.Exists(path)
            && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Advances and the baseline of the UI font, for the engine's text layout.</summary>
    private sealed class FontMetrics : ITextMeasurer
    {
        private readonly float[] regular = new float[256];
        private readonly float[] bold = new float[256];
        /// <summary>
        /// Advances from codepoint 256 up: regular under the codepoint, bold under its negative, so
        /// one dictionary serves both.
        /// </summary>
        private readonly Dictionary<int, float> other = new();

        public FontMetrics()
        {
            for (int c = 0; c < 256; c++)
            {
                regular[c] = ApproximateTextMeasurer.Instance.Advance(c, false);
                bold[c] = ApproximateTextMeasurer.Instance.Advance(c, true);
            }

            Ascent = ApproximateTextMeasurer.Instance.Ascent;
        }

        /// <summary>
        /// Both fonts must still be loaded here, as their glyph tables are read.
        /// </summary>
        public FontMetrics(Font regularFont, Font boldFont, bool fakeBold, int[] codepoints)
        {
            float extra = fakeBold ? 1f / 28f : 0f;
            for (int c = 0; c < 256; c++)
            {
                regular[c] = AdvanceOf(regularFont, c);
                bold[c] = AdvanceOf(boldFont, c) + extra;
            }

            foreach (int c in codepoints)
            {
                // raylib returns a substitute glyph for a missing one; the value check keeps it
                // out, and Advance then falls back to the question mark.
                if (c >= 256 && Raylib.GetGlyphInfo(regularFont, c).Value == c)
                {
                    other[c] = AdvanceOf(regularFont, c);
                    other[-c] = AdvanceOf(boldFont, c) + extra;
                }
            }

            var h = Raylib.GetGlyphInfo(regularFont, 'H');
            // H stands on the baseline, so its bottom edge gives the ascent: offset 12 plus height
            // 46 at base size 64 is about 0.91. A result outside 0.5 to 1 is dropped for the
            // approximate value.
            float baseline = (h.OffsetY + h.Image.Height) / (float)Math.Max(1, regularFont.BaseSize);
            Ascent = baseline is > 0.5f and < 1f ? baseline : ApproximateTextMeasurer.Instance.Ascent;
        }

        public float Ascent { get; }

        /// <summary>
        /// The result is a fraction of the font size: 0.5 means 16 px at size 32.
        /// </summary>
        public float Advance(int codepoint, bool isBold)
        {
            if (codepoint >= 0 && codepoint < 256)
            {
                return isBold ? bold[codepoint] : regular[codepoint];
            }

            return other.TryGetValue(isBold ? -codepoint : codepoint, out float a) ? a : (isBold ? bold['?'] : regular['?']);
        }

        private static float AdvanceOf(Font font, int codepoint)
        {
            var info = Raylib.GetGlyphInfo(font, codepoint);
            // A glyph with no advance of its own counts as wide as its rectangle in the atlas.
            float adv = info.AdvanceX != 0 ? info.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
            return adv / Math.Max(1, font.BaseSize);
        }
    }
}
