/*
 * Draws the UI in two steps per frame. Prepare loads the fonts if needed, has UICache split the
 * list into cached and live graphics, and redraws an offscreen picture of the cached ones when
 * they changed; Paint then copies the painted parts of that picture to the window and draws the
 * live graphics over them. If no picture is ready, Paint draws the whole list directly, so both
 * routes end in PaintList, which hands each graphic to a drawing method for its type. PaintLabels
 * is separate and uses just the fonts and DrawText. DeviceCreated must run after a new window,
 * because the fonts, picture and copy belong to the old device.
 */
using System.Numerics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using RouteRunner.Engine.Files;

namespace RouteRunner.Engine.UI;

/// <summary>Draws listed graphics and immediate labels with raylib, in window pixels.</summary>
internal sealed class UIPainter
{
    /// <summary>
    /// Pixel size at which glyphs are rasterised into the atlas; DrawText scales from it, so text
    /// of size 24 is drawn at 0.25.
    /// </summary>
    private const int FontBaseSize = 96;

    /// <summary>
    /// Says that loading was attempted on this device, not that it found a TrueType font; ttf tells
    /// that.
    /// </summary>
    private bool loaded;
    private Font regular, bold;
    /// <summary>Per font: glyph index by codepoint (Latin-1 and a few more), so text never searches the glyph list.</summary>
    private int[] regularIndex, boldIndex;
    /// <summary>
    /// Table length, 8448 entries. It has to stay above 0x2026, the highest codepoint loaded, for
    /// every loaded glyph to be found without a search.
    /// </summary>
    private const int IndexedCodepoints = 0x2100;
    /// <summary>
    /// False when the regular face is raylib's built-in font, which needs extra space between
    /// letters in Advance.
    /// </summary>
    private bool ttf;
    /// <summary>
    /// A half-open range of characters, end not included, and its width in pixels.
    /// </summary>
    private struct Line { public int start, end; public float width; }
    /// <summary>
    /// Scratch space for DrawText, cleared on each call and reused so that laying out text
    /// allocates nothing.
    /// </summary>
    private readonly List<Line> lines = new();

    /// <summary>A new window: the fonts of the old one are gone.</summary>
    public void DeviceCreated()
    {
        loaded = false;
        // Cleared, not unloaded: an Id of 0 makes EnsurePicture skip freeing, so handles of the
        // old device are not passed to the new one, where they could name something else.
        picture = default;
        copy = default;
        prepared = false;
        cache.Invalidate();
    }

    private void EnsureFonts()
    {
        if (loaded) return;
        // Set before the work, so a failed search is not repeated, and logged again, every frame.
        loaded = true;
        // Latin-1 covers the game's texts (coins, accents); anything else falls back to '?'.
        var cps = new int[95 + 96 + 3];
        // The loops and the three extras fill the array exactly: 95 characters from 32 to 126, 96
        // from 160 to 255, then the ellipsis, the curly apostrophe and the bullet. Adding a
        // character means raising the array's length too.
        int k = 0;
        for (int c = 32; c < 127; c++) cps[k++] = c;
        for (int c = 160; c < 256; c++) cps[k++] = c;
        cps[k++] = 0x2026; cps[k++] = 0x2019; cps[k++] = 0x2022;
        var (path, family, why) = FontLocator.Find(bold: false);
        var (boldPath, _, _) = FontLocator.Find(bold: true);
        regular = path != null ? Load(path, cps) : RL.GetFontDefault();
        // Load also returns the built-in font when a file cannot be used, so the texture is
        // compared instead of the path.
        ttf = regular.Texture.Id != RL.GetFontDefault().Texture.Id;
        // Without a separate bold file the regular font is shared, which saves a second atlas.
        bold = ttf && boldPath != null && boldPath != path ? Load(boldPath, cps) : regular;
        // A bold file that failed to load came back as the pixel font; regular letters are used
        // instead, since mixing the two would also break the spacing that ttf selects for both.
        if (bold.Texture.Id == RL.GetFontDefault().Texture.Id) bold = regular;
        // Built once both fonts are final, because the indices are valid just for the font they
        // were taken from.
        regularIndex = BuildIndex(regular);
        boldIndex = BuildIndex(bold);
        if (!ttf)
            Log.Error($"No TrueType sans font found ({why ?? $"{path} could not be loaded"}); drawing text with raylib's built-in pixel font. Install fonts-dejavu-core or another {FontLocator.Family} compatible font.");
        else if (family != FontLocator.Family)
            Log.Info($"Font: {FontLocator.Family} is not installed; using {family} from {path} (fontconfig's match)");
        else
            Log.Info($"Font: {family} from {path}{(boldPath == path ? " (no bold face)" : "")}");
    }

    /// <summary>
    /// Looks up every codepoint below the limit in advance. GetGlyphIndex searches the glyph list,
    /// so its cost is paid once per font here instead of per letter drawn.
    /// </summary>
    private static int[] BuildIndex(Font f)
    {
        var index = new int[IndexedCodepoints];
        for (int cp = 0; cp < index.Length; cp++) index[cp] = RL.GetGlyphIndex(f, cp);
        return index;
    }

    private int Glyph(Font f, int cp)
    {
        // Fonts are told apart by their atlas. When bold is the regular font the ids match, and
        // the bold table then holds the same indices.
        var table = f.Texture.Id == bold.Texture.Id ? boldIndex : regularIndex;
        return cp >= 0 && cp < table.Length ? table[cp] : RL.GetGlyphIndex(f, cp);
    }

    /// <summary>Raylib picks the font reader by the name's ending, as it would for the file itself.</summary>
    private static unsafe Font FromMemory(byte[] ttf, string extension, int[] codepoints)
    {
        // raylib reads a C string, so the closing zero byte is added by hand; lower case lets an
        // ending such as .TTF match.
        var type = System.Text.Encoding.ASCII.GetBytes(extension.ToLowerInvariant() + "\0");
        // The arrays are pinned while native code reads them, so the garbage collector cannot move
        // them.
        fixed (byte* t = type)
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            return RL.LoadFontFromMemory((sbyte*)t, data, ttf.Length, FontBaseSize, cps, codepoints.Length);
    }

    private static Font Load(string path, int[] codepoints)
    {
        // A failed read ends in the built-in font, so the caller gets something it can draw with;
        // it is logged when the reader gives a reason.
        if (SafeFile.TryRead(path, FileKind.Font, out var bytes, out var why) != ReadStatus.Read)
        {
            if (why != null) Log.Error($"Font {path} {why}");
            return RL.GetFontDefault();
        }
        var f = FromMemory(bytes, Path.GetExtension(path), codepoints);
        if (f.Texture.Id == 0) return RL.GetFontDefault();
        // Text is drawn much smaller than the atlas. Most of it comes from the cached picture, so the
        // device's own mipmaps (quick to make at start, slower to draw from) cost little.
        RL.GenTextureMipmaps(ref f.Texture);
        // Must follow the mipmaps: raylib picks the minifying filter by the texture's mipmap count
        // at this moment.
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    // ---- the cached picture ----

    private readonly UICache cache = new();
    /// <summary>
    /// The render target that cached graphics are drawn into. Its Id of 0 means there is none, and
    /// copy is then not valid either.
    /// </summary>
    private RenderTexture2D picture;
    private RTexture copy;
    /// <summary>
    /// True from a successful Prepare until the next Paint, which uses it up.
    /// </summary>
    private bool prepared;
    // Cells of the screen that hold painted pixels of the picture; each covered pixel costs the software renderer
    // a texture read and a blend, so the cells are small and the copy keeps close to the graphics.
    private const int Tile = 16;
    /// <summary>
    /// Row by row, with row 0 at the top of the window: cell (row, col) is at row * tileCols + col.
    /// </summary>
    private bool[] tiles = Array.Empty<bool>();
    private int tileCols, tileRows;
    /// <summary>The covered cells as rectangles (runs of a row, stacked while the rows below repeat them).</summary>
    private readonly List<RRect> blits = new();
    /// <summary>
    /// Indices into blits of the rectangles that reach the row above the one being scanned, and of
    /// those that reach the current row.
    /// </summary>
    private readonly List<int> reaching = new(), reachingNext = new();
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// Brings the cached picture up to date; the render system calls it before the world, so drawing
    /// the picture and reading it back never waits for the world's pixels.
    /// </summary>
    public void Prepare(List<Graphic> list, Selectable hovered, Selectable pressed)
    {
        // Cleared first, so leaving early makes Paint draw the whole list directly.
        prepared = false;
        EnsureFonts();
        float s = Canvas.ScaleFactor;
        // A render target needs at least one pixel each way, even if the window reports a size of
        // 0.
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        // Comes before the check of Changed, because a new picture is empty and invalidates the
        // cache.
        if (!EnsurePicture(w, h)) return;
        // Runs every frame, changed or not: it also refills the live list that Paint draws.
        cache.Sort(list, hovered, pressed, s);
        if (cache.Changed) Redraw(w, h, hovered, s);
        prepared = true;
    }

    /// <summary>
    /// Draws the canvases: graphics that did not change come from a picture of them made when they
    /// last did, copied over only the tiles they cover; the rest are drawn live on top.
    /// </summary>
    public void Paint(List<Graphic> list, Selectable focused, Selectable hovered)
    {
        EnsureFonts();
        float s = Canvas.ScaleFactor;
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        // The size is checked again because a picture made for another window size would not line
        // up with the screen.
        if (!prepared || picture.Texture.Width != w || picture.Texture.Height != h)
        {
            PaintList(list, hovered, s);
        }
        else
        {
            // Sends out what is already batched, which was meant for ordinary blending, before the
            // mode changes.
            Rlgl.DrawRenderBatchActive();
            // The picture's colours are already multiplied by their alpha. Half-covered white is
            // stored as 0.5 and must add 0.5 over black; ordinary blending would multiply again
            // and give 0.25, leaving dark edges.
            RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            // Read back from a render target, the rows are upside down.
            foreach (var b in blits)
                RL.DrawTexturePro(copy, new RRect(b.X, h - b.Y - b.Height, b.Width, -b.Height), b, Vector2.Zero, 0, RColor.White);
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
            PaintList(cache.Live, hovered, s);
        }
        // A second Paint without a Prepare would use stale lists, so it falls back to direct
        // drawing.
        prepared = false;
        // The focus frame pulses every frame, so it is drawn here on top and stays out of the
        // cached picture.
        if (focused is not null && !focused.IsDestroyed)
        {
            var r = focused.listedRect;
            float pad = 6 * s;
            var px = new RRect(r.x * s - pad, r.y * s - pad, r.width * s + 2 * pad, r.height * s + 2 * pad);
            // Swings between 0.2 and 1, which keeps the alpha below between 195 and 255, about one
            // pulse a second.
            float pulse = 0.6f + 0.4f * MathF.Sin((float)RL.GetTime() * 6f);
            RL.DrawRectangleRoundedLinesEx(px, 0.25f, 8, MathF.Max(2f, 5f * s), new RColor((byte)255, (byte)210, (byte)40, (byte)(180 + 75 * pulse)));
        }
    }

    private bool EnsurePicture(int w, int h)
    {
        if (picture.Id != 0 && picture.Texture.Width == w && picture.Texture.Height == h) return true;
        // The picture and its copy are made and freed as a pair.
        if (picture.Id != 0) { RL.UnloadRenderTexture(picture); RL.UnloadTexture(copy); }
        picture = RL.LoadRenderTexture(w, h);
        // The Id stays 0 after a failure, so the next Prepare tries again.
        if (picture.Id == 0) return false;
        // An empty image gives the copy the size and the four-byte pixel format that UpdateTexture
        // needs in Redraw.
        var blank = RL.GenImageColor(w, h, new RColor((byte)0, (byte)0, (byte)0, (byte)0));
        copy = RL.LoadTextureFromImage(blank);
        RL.UnloadImage(blank);
        // The copy is drawn pixel for pixel, so blending neighbouring pixels could only blur it.
        RL.SetTextureFilter(copy, TextureFilter.Point);
        // Rounded up so a partial cell at the edge counts: 1000 pixels give 63 cells, the last one
        // 8 pixels wide.
        tileCols = (w + Tile - 1) / Tile;
        tileRows = (h + Tile - 1) / Tile;
        tiles = new bool[tileCols * tileRows];
        cache.Invalidate();
        return true;
    }

    /// <summary>
    /// Draws the cached graphics into the picture (colours premultiplied by their cover), copies it into
    /// a plain texture (the software renderer waits on every frame that samples a render target), and
    /// marks the tiles the graphics touch.
    /// </summary>
    private unsafe void Redraw(int w, int h, Selectable hovered, float s)
    {
        // Anything still batched belongs to the current target and has to be drawn before the
        // switch.
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(picture);
        // Fully transparent, since both the blending below and MarkPainted take alpha 0 to mean
        // nothing painted.
        RL.ClearBackground(new RColor((byte)0, (byte)0, (byte)0, (byte)0));
        // Colour is weighted by the source alpha, but alpha itself is added at full weight. White
        // at alpha 0.5 over an empty pixel gives colour 0.5 and alpha 0.5; using the source alpha
        // for both would store 0.25 as the cover.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        PaintList(cache.Cached, hovered, s);
        // The batch has to be drawn while the custom blending and the render target are still set.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        RL.EndTextureMode();
        // Reads the pixels back to main memory, which is slow, but happens just when the cached
        // graphics changed.
        var img = RL.LoadImageFromTexture(picture.Texture);
        RL.UpdateTexture(copy, img.Data);
        Array.Clear(tiles);
        // The pixel scan reads four bytes per pixel at this exact size. For any other image, or
        // none, the cells under each graphic's bounds are marked instead, which copies more but
        // misses nothing within them.
        if (img.Format == PixelFormat.UncompressedR8G8B8A8 && img.Width == w && img.Height == h && img.Data != null)
            MarkPainted((uint*)img.Data, w, h, tiles, tileCols);
        else
            foreach (var g in cache.Cached)
            {
                var b = UICache.Bounds(g);
                // Converts canvas units to cells and clamps to the screen: at scale 1, x from 20
                // to 50 marks columns 1 to 3. Bounds wholly off the screen give a first cell
                // beyond the last, and the loops mark nothing.
                int c0 = Math.Max(0, (int)(b.x * s) / Tile), c1 = Math.Min(tileCols - 1, (int)(b.xMax * s) / Tile);
                int r0 = Math.Max(0, (int)(b.y * s) / Tile), r1 = Math.Min(tileRows - 1, (int)(b.yMax * s) / Tile);
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++) tiles[r * tileCols + c] = true;
            }
        // Freed after the scan, which reads straight from its memory.
        RL.UnloadImage(img);
        MergeCells(w, h);
        // Clears Changed at the end, once picture, copy and rectangles all agree.
        cache.Drawn();
    }

    /// <summary>
    /// Marks the cells of the picture that hold any painted pixel. Widgets' bounds are far larger
    /// than what they paint (a label's box around a few glyphs), and copying empty cells costs the
    /// software renderer as much as full ones. The picture's rows run bottom to top.
    /// </summary>
    internal static unsafe void MarkPainted(uint* rgba, int w, int h, bool[] cells, int cols)
    {
        for (int y = 0; y < h; y++)
        {
            // The long keeps the offset from overflowing on a very large picture.
            uint* row = rgba + (long)y * w;
            // Flips the row and turns it into an index. With h = 100, picture row 0 is the bottom
            // of the window and falls in cell row 6, while row 99 falls in row 0.
            int rowCell = (h - 1 - y) / Tile * cols;
            for (int c = 0, x0 = 0; x0 < w; c++, x0 += Tile)
            {
                // One painted pixel settles a cell, so later rows skip it; the caller must have
                // cleared the cells beforehand.
                if (cells[rowCell + c]) continue;
                int x1 = Math.Min(w, x0 + Tile);
                // Tests the alpha, the highest byte when RGBA bytes are read as a little-endian
                // number.
                for (int x = x0; x < x1; x++)
                    if ((row[x] & 0xFF000000u) != 0) { cells[rowCell + c] = true; break; }
            }
        }
    }

    private void MergeCells(int w, int h) => CoverCells(tiles, tileCols, tileRows, Tile, w, h, blits, reaching, reachingNext);

    /// <summary>
    /// Rectangles that together cover exactly the marked cells, none overlapping (a pixel copied twice
    /// would be blended twice): each row's runs, stacked while the rows below repeat them.
    /// </summary>
    internal static void CoverCells(bool[] cells, int cols, int rows, int cell, int w, int h, List<RRect> into, List<int> reaching, List<int> reachingNext)
    {
        // The lists are reused between calls. Both index lists are emptied before being read, so
        // it does not matter that their roles swap after each row.
        into.Clear();
        reaching.Clear();
        for (int row = 0; row < rows; row++)
        {
            reachingNext.Clear();
            // The last row is cut at the window's edge: with h = 100 and cells of 16, row 6 starts
            // at 96 and is 4 high.
            float y = row * cell, rh = MathF.Min(h, (row + 1) * cell) - y;
            for (int col = 0; col < cols;)
            {
                if (!cells[row * cols + col]) { col++; continue; }
                int start = col;
                while (col < cols && cells[row * cols + col]) col++;
                // From the first marked cell to the end of the run, cut at the right edge in the
                // same way.
                float x = start * cell, rw = MathF.Min(w, col * cell) - x;
                int found = -1;
                // Exact comparison works, as both sides come from the same arithmetic on cell
                // numbers. Runs over columns 2 to 4, 2 to 4 and 2 to 5 in three rows give one
                // rectangle two rows high and a new one for the third.
                foreach (int k in reaching)
                    if (into[k].X == x && into[k].Width == rw) { found = k; break; }
                // The rectangle is a struct, so the taller one has to be written back into the
                // list.
                if (found >= 0) { var r = into[found]; r.Height += rh; into[found] = r; }
                else { found = into.Count; into.Add(new RRect(x, y, rw, rh)); }
                // A rectangle not entered here cannot grow any further, so an empty row always
                // ends the stacks above it.
                reachingNext.Add(found);
            }
            (reaching, reachingNext) = (reachingNext, reaching);
        }
    }

    /// <summary>
    /// Draws in list order, so later graphics cover earlier ones. The same code fills the cached
    /// picture and draws to the window; a type without a case draws nothing.
    /// </summary>
    private void PaintList(List<Graphic> list, Selectable hovered, float s)
    {
        bool scissor = false;
        Rect current = default;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.IsDestroyed) continue;
            // The scissor is touched just when the clip differs from the previous graphic's,
            // because each change breaks raylib's batch.
            if (g.listedClipped != scissor || (scissor && !Same(current, g.listedClip)))
            {
                if (scissor) RL.EndScissorMode();
                scissor = g.listedClipped;
                current = g.listedClip;
                if (scissor)
                {
                    // Rounded outwards so partly covered edge pixels are kept: a clip from 10.4 to
                    // 20.2 starts at 10 and is 11 wide.
                    int x0 = (int)MathF.Floor(current.x * s), y0 = (int)MathF.Floor(current.y * s);
                    RL.BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(current.xMax * s) - x0), Math.Max(0, (int)MathF.Ceiling(current.yMax * s) - y0));
                }
            }
            var r = g.listedRect;
            var px = new RRect(r.x * s, r.y * s, r.width * s, r.height * s);
            switch (g)
            {
                case Text t: DrawText(t.text, px, t.fontSize * s, t.alignment, ToRl(t.color), t.bold, t.outline); break;
                case Image img: DrawImage(img, px); break;
                case MapImage map:
                    // Clips itself: the mask clip above it, if any, is set again for the next graphic.
                    if (scissor) { RL.EndScissorMode(); scissor = false; }
                    // What came before goes to the device first, and the map's own batch inside the timing.
                    Rlgl.DrawRenderBatchActive();
                    // Adds to running totals in Stopwatch ticks, with the map's batch flushed
                    // inside the measured span so its drawing is counted.
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    DrawMap(map, px, s);
                    Rlgl.DrawRenderBatchActive();
                    MapImage.PaintTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                    MapImage.PaintCount++;
                    break;
                case Slider sl: DrawSlider(sl, px, ReferenceEquals(sl, hovered)); break;
                case Toggle tg: DrawToggle(tg, px, ReferenceEquals(tg, hovered), tg.IsPressed); break;
                case Button b: DrawButton(b, px, ReferenceEquals(b, hovered), b.IsPressed); break;
            }
        }
        // A clip left on would cut whatever is drawn next.
        if (scissor) RL.EndScissorMode();
    }

    /// <summary>
    /// Exact equality is enough: a tiny difference costs one more scissor change, not a wrong
    /// picture.
    /// </summary>
    private static bool Same(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    /// <summary>
    /// Label rectangles and font sizes are taken as window pixels, without the canvas scale.
    /// </summary>
    public void PaintLabels(IReadOnlyList<GUI.LabelCall> labels)
    {
        EnsureFonts();
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            var style = l.style;
            float size = style.fontSize > 0 ? style.fontSize : 16;
            // A colour with all four channels at 0 counts as not set and becomes white.
            var c = style.textColor.a == 0 && style.textColor.r == 0 && style.textColor.g == 0 && style.textColor.b == 0 ? RColor.White : ToRl(style.textColor);
            DrawText(l.text, new RRect(l.rect.x, l.rect.y, l.rect.width, l.rect.height), size, style.alignment, c, false, false);
        }
    }

    /// <summary>
    /// A texture wins over a sprite, and a sprite over a shape; fill amount and outline apply to
    /// shapes alone.
    /// </summary>
    private void DrawImage(Image img, RRect px)
    {
        var c = ToRl(img.color);
        if (img.texture != null)
        {
            // Without a render target for the texture, a dark rectangle holds its place.
            var gpu = RenderSystem.TargetOf(img.texture);
            if (gpu != null)
            {
                var rt = gpu.target;
                // Render targets are stored upside down.
                var src = new RRect(0, 0, rt.Texture.Width, -rt.Texture.Height);
                RL.DrawTexturePro(rt.Texture, src, px, Vector2.Zero, 0, c);
            }
            else RL.DrawRectangleRec(px, new RColor((byte)20, (byte)20, (byte)24, (byte)255));
            return;
        }
        if (img.sprite != null) { UIIcons.Draw(img.sprite.name, px, c); return; }
        if (c.A == 0 && img.outlineWidth <= 0) return;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        // The fill shrinks from the right: 200 pixels at 0.25 show the left 50. The outline
        // further down uses the full rectangle, so a progress bar keeps its whole frame.
        var shown = new RRect(px.X, px.Y, px.Width * fill, px.Height);
        switch (img.shape)
        {
            case ImageShape.Circle:
                // A full circle stretches to the rectangle as an ellipse. A partial one is a
                // sector of the largest circle that fits, growing clockwise from the top: 0.25
                // covers -90 to 0, the upper right quarter.
                if (fill >= 1f) RL.DrawEllipse((int)(px.X + px.Width / 2), (int)(px.Y + px.Height / 2), px.Width / 2, px.Height / 2, c);
                else RL.DrawCircleSector(new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2), MathF.Min(px.Width, px.Height) / 2, -90, -90 + 360 * fill, 48, c);
                break;
            case ImageShape.RoundedRectangle:
                if (shown.Width > 0) RL.DrawRectangleRounded(shown, Roundness(shown), 10, c);
                break;
            default:
                if (shown.Width > 0) RL.DrawRectangleRec(shown, c);
                break;
        }
        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            float w = img.outlineWidth * Canvas.ScaleFactor;
            if (img.shape == ImageShape.Circle) RL.DrawRing(new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2), MathF.Min(px.Width, px.Height) / 2 - w, MathF.Min(px.Width, px.Height) / 2, 0, 360, 48, ToRl(img.outlineColor));
            else if (img.shape == ImageShape.RoundedRectangle) RL.DrawRectangleRoundedLinesEx(px, Roundness(px), 10, w, ToRl(img.outlineColor));
            else RL.DrawRectangleLinesEx(px, w, ToRl(img.outlineColor));
        }
    }

    /// <summary>
    /// A map's cells on the device, together with the cell version they were made from; the size in
    /// bytes is passed to the base class.
    /// </summary>
    private sealed class MapTexture : DeviceObject
    {
        public RTexture texture;
        public int version;
        public MapTexture(long bytes) : base(DeviceKind.Picture, bytes) { }
        protected override void Unload() => RL.UnloadTexture(texture);
    }

    private static unsafe RTexture MapTextureOf(MapImage map)
    {
        var cache = map.native as MapTexture;
        // Reusable when the cells are unchanged and the device is the one it was made on; after a
        // new window the old handle means nothing.
        if (cache != null && cache.version == map.cellsVersion && cache.generation == RenderSystem.DeviceGeneration) return cache.texture;
        cache?.Release();
        // The long factor comes first so the product is computed in 64 bits. Sizes below 1 count
        // as 1, which keeps the texture valid.
        cache = new MapTexture(4L * Math.Max(1, map.cellsWide) * Math.Max(1, map.cellsHigh)) { version = map.cellsVersion };
        int w = Math.Max(1, map.cellsWide), h = Math.Max(1, map.cellsHigh);
        // Image rows run from the top: north first.
        var flipped = new byte[w * h * 4];
        // Copies whole rows in reverse order. If there are fewer cells than the size calls for,
        // the buffer stays all zero and the map is transparent.
        if (map.cells.Length >= w * h * 4)
            for (int y = 0; y < h; y++) Array.Copy(map.cells, (h - 1 - y) * w * 4, flipped, y * w * 4, w * 4);
        fixed (byte* data = flipped)
        {
            // Wraps the pinned managed buffer, so the image must not be passed to UnloadImage; the
            // upload ends before the pin does.
            var image = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            cache.texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(cache.texture, TextureFilter.Bilinear);
        map.native = cache;
        return cache.texture;
    }

    private static void DrawMap(MapImage map, RRect px, float canvasScale)
    {
        int x0 = (int)MathF.Floor(px.X), y0 = (int)MathF.Floor(px.Y);
        RL.BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(px.X + px.Width) - x0), Math.Max(0, (int)MathF.Ceiling(px.Y + px.Height) - y0));
        var mid = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
        // The map measures in canvas units, so the width goes in unscaled and the result is turned
        // into pixels per cell.
        float cell = map.Scale(px.Width / canvasScale) * canvasScale;
        if (map.cellsWide > 0 && map.cellsHigh > 0)
        {
            var tex = MapTextureOf(map);
            var dest = new RRect(mid.X, mid.Y, map.cellsWide * cell, map.cellsHigh * cell);
            // The map's centre measured from the picture's top left corner; raylib puts this point
            // on the middle of the view and turns the picture around it. The picture is north
            // first, so y is flipped: 100 cells high with a centre at 30 gives 70 from the top.
            var origin = new Vector2(map.centre.X * cell, (map.cellsHigh - map.centre.Y) * cell);
            RL.DrawTexturePro(tex, new RRect(0, 0, tex.Width, tex.Height), dest, origin, -map.rotation, ToRl(map.color));
        }
        float w = px.Width / canvasScale;
        // Starts at the second point, so a path of fewer than two draws nothing. ToView gives
        // offsets from the middle in canvas units.
        for (int i = 1; i < map.path.Count; i++)
            RL.DrawLineEx(mid + map.ToView(map.path[i - 1], w) * canvasScale, mid + map.ToView(map.path[i], w) * canvasScale, map.pathWidth * canvasScale, ToRl(map.pathColor));
        foreach (var m in map.markers)
        {
            var at = mid + map.ToView(m.position, w) * canvasScale;
            float r = m.size * canvasScale / 2;
            var c = ToRl(m.color);
            switch (m.shape)
            {
                case MarkerShape.Square: RL.DrawRectangleRec(new RRect(at.X - r, at.Y - r, 2 * r, 2 * r), c); break;
                case MarkerShape.Ring: RL.DrawRing(at, r * 0.6f, r, 0, 360, 24, c); break;
                case MarkerShape.Arrow:
                {
                    // Heading is taken relative to the turned map. The direction below makes 0
                    // point up and 90 point right.
                    float a = (m.heading - map.rotation) * MathF.PI / 180f;
                    var f = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                    var side = new Vector2(-f.Y, f.X);
                    // The same triangle is drawn in both corner orders, because raylib fills just
                    // the counter-clockwise one.
                    RL.DrawTriangle(at + f * r * 1.3f, at - f * r * 0.8f - side * r, at - f * r * 0.8f + side * r, c);
                    RL.DrawTriangle(at + f * r * 1.3f, at - f * r * 0.8f + side * r, at - f * r * 0.8f - side * r, c);
                    break;
                }
                default: RL.DrawCircleV(at, r, c); break;
            }
        }
        RL.EndScissorMode();
    }

    /// <summary>
    /// Aims at corners of 24 canvas units whatever the size. raylib wants a share of half the
    /// shorter side: at scale 1, 100 pixels give 0.48, a radius of 24, while 40 pixels would give
    /// 1.2 and are held to 1, fully round ends.
    /// </summary>
    private static float Roundness(RRect r) => Math.Clamp(24f * Canvas.ScaleFactor / MathF.Max(1, MathF.Min(r.Width, r.Height)) * 2f, 0.05f, 1f);

    /// <summary>
    /// Disabled wins over pressed, and pressed over hovered. Disabled squeezes channels into 0.2 to
    /// 0.75 and cuts the alpha to 60 percent; the small constant for hover lets even black brighten
    /// visibly.
    /// </summary>
    private static RColor StateColor(Rendering.Color baseColor, bool interactable, bool hovered, bool pressed)
    {
        var c = baseColor;
        if (!interactable) c = new Rendering.Color(c.r * 0.55f + 0.2f, c.g * 0.55f + 0.2f, c.b * 0.55f + 0.2f, c.a * 0.6f);
        else if (pressed) c = new Rendering.Color(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a);
        else if (hovered) c = new Rendering.Color(MathF.Min(1, c.r * 1.12f + 0.04f), MathF.Min(1, c.g * 1.12f + 0.04f), MathF.Min(1, c.b * 1.12f + 0.04f), c.a);
        return ToRl(c);
    }

    private static void DrawButton(Button b, RRect px, bool hovered, bool pressed)
    {
        if (b.color.a <= 0) return;
        RL.DrawRectangleRounded(px, Roundness(px), 10, StateColor(b.color, b.interactable, hovered, pressed));
    }

    private static void DrawToggle(Toggle t, RRect px, bool hovered, bool pressed)
    {
        if (t.color.a > 0) RL.DrawRectangleRounded(px, Roundness(px), 10, StateColor(t.color, t.interactable, hovered, pressed));
        // The frame and tick that follow are drawn even over a transparent background, which is
        // why UICache.Paints counts a toggle that is on.
        if (!t.isOn) return;
        float w = MathF.Max(2f, 5f * Canvas.ScaleFactor);
        RL.DrawRectangleRoundedLinesEx(px, Roundness(px), 10, w, new RColor((byte)255, (byte)214, (byte)64, (byte)255));
        float side = MathF.Min(px.Width, px.Height) * 0.45f;
        // A badge in the upper right corner: at scale 1, a 200 by 100 toggle has w = 5 and side =
        // 45, so the box starts at 145 across and 10 down.
        var box = new RRect(px.X + px.Width - side - w * 2, px.Y + w * 2, side, side);
        RL.DrawCircleV(new Vector2(box.X + side / 2, box.Y + side / 2), side / 2, new RColor((byte)255, (byte)214, (byte)64, (byte)255));
        UIIcons.Draw("check", new RRect(box.X + side * 0.15f, box.Y + side * 0.15f, side * 0.7f, side * 0.7f), new RColor((byte)40, (byte)40, (byte)40, (byte)255));
    }

    private static void DrawSlider(Slider s, RRect px, bool hovered)
    {
        // The track is thinner than the slider and centred in it, leaving the rest of the height
        // to the thumb.
        float th = MathF.Max(4, px.Height * 0.3f);
        var track = new RRect(px.X, px.Y + (px.Height - th) / 2, px.Width, th);
        RL.DrawRectangleRounded(track, 1f, 8, StateColor(s.color, s.interactable, hovered, false));
        float t = s.normalizedValue;
        if (t > 0) RL.DrawRectangleRounded(new RRect(track.X, track.Y, track.Width * t, th), 1f, 8, ToRl(s.fillColor));
        float radius = MathF.Max(6, px.Height * 0.45f);
        // The thumb's middle travels the full width, so at either end half of it lies outside the
        // rectangle; UICache.Bounds allows for this with its wider slider margin.
        var centre = new Vector2(px.X + px.Width * t, px.Y + px.Height / 2);
        RL.DrawCircleV(centre, radius, s.interactable ? RColor.White : RColor.LightGray);
        RL.DrawRing(centre, radius - MathF.Max(1.5f, radius * 0.15f), radius, 0, 360, 32, ToRl(s.fillColor));
    }

    // ---- text ----

    private float Advance(Font f, int cp, float scale)
    {
        int idx = Glyph(f, cp);
        unsafe
        {
            // Some fonts, the built-in one among them, give no advance; the glyph's width in the
            // atlas then stands in, and the pixel font gets one extra font pixel between letters.
            float adv = f.Glyphs[idx].AdvanceX;
            if (adv == 0) adv = f.Recs[idx].Width;
            return adv * scale + (ttf ? 0 : scale);
        }
    }

    /// <summary>Word-wrapped, aligned text in a pixel rectangle; no allocation.</summary>
    public void DrawText(string text, RRect px, float size, TextAnchor align, RColor color, bool isBold, bool outline)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size < 1) return;
        var font = isBold ? bold : regular;
        float scale = size / font.BaseSize;
        // A rectangle at most one pixel wide means no wrapping.
        float maxW = px.Width > 1 ? px.Width : float.MaxValue;
        lines.Clear();
        int i = 0, n = text.Length;
        // Runs once more when i equals n, so a text ending in a line break gets an empty last line
        // that counts in the height.
        while (i <= n)
        {
            int start = i, lastSpace = -1;
            float width = 0, widthAtSpace = 0;
            bool ended = false;
            while (i < n)
            {
                char ch = text[i];
                if (ch == '\n') { lines.Add(new Line { start = start, end = i, width = width }); i++; ended = true; break; }
                float a = Advance(font, ch, scale);
                // The test on i puts at least one character on each line; without it, a glyph
                // wider than the rectangle would loop forever.
                if (width + a > maxW && i > start)
                {
                    // Goes back to the last space and drops it. With room for four equal letters,
                    // "go far" overflows at the a, so the line is "go" and the next starts at the
                    // f. Without a usable space the word is cut where it stands.
                    if (lastSpace > start) { lines.Add(new Line { start = start, end = lastSpace, width = widthAtSpace }); i = lastSpace + 1; }
                    else lines.Add(new Line { start = start, end = i, width = width });
                    ended = true;
                    break;
                }
                // The width is noted before the space is added, so the dropped space does not
                // shift centred or right-aligned lines.
                if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
                width += a;
                i++;
            }
            if (!ended) { lines.Add(new Line { start = start, end = n, width = width }); break; }
            if (i == n && text[n - 1] != '\n') break;
        }
        float lineH = size * 1.17f;
        float total = lines.Count * lineH;
        // Reads the alignment as a three by three grid, row by row: the remainder picks left,
        // centre or right, the quotient top, middle or bottom.
        int col = (int)align % 3, row = (int)align / 3;
        // Text taller than the rectangle is not cut: it runs over below, on both sides, or above,
        // depending on the row.
        float y = row switch { 0 => px.Y, 1 => px.Y + (px.Height - total) / 2, _ => px.Y + px.Height - total };
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            float x = col switch { 0 => px.X, 1 => px.X + (px.Width - l.width) / 2, _ => px.X + px.Width - l.width };
            if (outline)
            {
                // Four darker copies, shifted by 6 percent of the size and at least one pixel, go
                // under the text. Size 50 shifts by 3.
                float o = MathF.Max(1f, size * 0.06f);
                var oc = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.8f));
                DrawRun(font, text, l, x - o, y, scale, oc);
                DrawRun(font, text, l, x + o, y, scale, oc);
                DrawRun(font, text, l, x, y - o, scale, oc);
                DrawRun(font, text, l, x, y + o, scale, oc);
            }
            DrawRun(font, text, l, x, y, scale, color);
            y += lineH;
        }
    }

    private void DrawRun(Font font, string text, Line l, float x, float y, float scale, RColor color)
    {
        for (int k = l.start; k < l.end; k++)
        {
            char ch = text[k];
            if (ch != ' ' && ch != '\t' && ch != '\r') DrawGlyph(font, Glyph(font, ch), x, y, scale, color);
            // The same measure as in the wrapping, so a run comes out exactly as wide as the line
            // was aligned for; blanks move on without a quad.
            x += Advance(font, ch, scale);
        }
    }

    /// <summary>One glyph quad, placed the way raylib places it.</summary>
    private static unsafe void DrawGlyph(Font font, int index, float x, float y, float scale, RColor color)
    {
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        float pad = font.GlyphPadding;
        // Source and target both grow by the atlas padding, scaled alike, so the letter keeps its
        // size and place while its filtered edges are not cut off.
        var dst = new RRect(x + info.OffsetX * scale - pad * scale, y + info.OffsetY * scale - pad * scale,
            (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
        var src = new RRect(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
    }

    internal static RColor ToRl(Rendering.Color c) => RenderSystem.ToRl(c);
}
