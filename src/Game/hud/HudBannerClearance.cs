using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Hud;

/// <summary>
/// Lays the HUD out for the window's shape, over every HUD canvas at once: nothing sits in the top
/// banner's slot and no piece (a direct child of a HUD canvas) overlaps another. The centre column
/// keeps its place; a wide button row at a top corner first closes up to fit beside it; then pieces
/// at the top (and at the middle of a side) move down, and pieces at the bottom centre move up,
/// until they are clear. A piece that moves takes the pieces below it in its column along.
/// </summary>
public sealed class HudBannerClearance : Component
{
    private static readonly List<HudBannerClearance> all = new();
    private static float width = -1;
    private const float Margin = 12f;
    /// <summary>How far a button row may close up before it moves down instead.</summary>
    private const float MinSqueeze = 0.8f;

    /// <summary>A row of buttons at a top corner that closes up (buttons and gaps together) on narrow windows.</summary>
    public RectTransform squeeze;

    private readonly List<Piece> pieces = new();
    private (Vector2 pos, Vector2 size)[] squeezeBase;
    private Vector2 squeezeSize;

    private sealed class Piece
    {
        public RectTransform rt;
        public Vector2 basePos;
        public Rect rect;
        public float shift;
        /// <summary>0 fixed (bottom left), 1 top centre, 2 top side, 3 middle of a side (these move down), 4 bottom centre, 5 bottom right (these move up).</summary>
        public int kind;
    }

    /// <summary>The largest shift applied, in canvas units (0 when the window is wide enough).</summary>
    public static float Shift { get; private set; }

    protected override void OnEnable()
    {
        all.Add(this);
        width = -1;
    }

    protected override void OnDisable() => all.Remove(this);

    protected override void Start()
    {
        pieces.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var rt = transform.GetChild(i).GetComponent<RectTransform>();
            // A stretched holder is no piece; its own children are laid out by their owner.
            if (rt == null || rt.anchorMin != rt.anchorMax) continue;
            var a = rt.anchorMin;
            int kind = a.Y >= 1f ? (a.X == 0.5f ? 1 : 2) : a.Y == 0.5f && a.X != 0.5f ? 3 : a.Y <= 0f && a.X == 0.5f ? 4 : a.Y <= 0f && a.X >= 1f ? 5 : 0;
            pieces.Add(new Piece { rt = rt, basePos = rt.anchoredPosition, kind = kind });
        }
        if (squeeze != null)
        {
            squeezeSize = squeeze.sizeDelta;
            var t = squeeze.transform;
            squeezeBase = new (Vector2, Vector2)[t.childCount];
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i).GetComponent<RectTransform>();
                squeezeBase[i] = c == null ? default : (c.anchoredPosition, c.sizeDelta);
            }
        }
        width = -1;
    }

    private static int shown = -1;

    // Laid out again when the window's shape or the set of pieces on screen changes (the hurry-up
    // line, the rear view, the pedals on foot), so only what is seen takes room.
    protected override void LateUpdate()
    {
        int now = Shown();
        if (Canvas.Width == width && now == shown) return;
        width = Canvas.Width;
        shown = now;
        Layout();
    }

    private static int Shown()
    {
        int hash = 17;
        foreach (var h in all)
            foreach (var p in h.pieces) hash = hash * 31 + (p.rt.gameObject.activeInHierarchy ? 1 : 0);
        return hash;
    }

    /// <summary>Lays out every registered HUD canvas for the current window shape.</summary>
    public static void Layout()
    {
        float w = Canvas.Width;
        var slot = new Rect((w - AdOverlay.BannerWidth) / 2, 0, AdOverlay.BannerWidth, AdOverlay.BannerHeight);
        // Laid out again mid-drive (the hurry-up line comes and goes): the working lists are kept.
        var list = shownPieces;
        list.Clear();
        foreach (var h in all)
        {
            h.Squeeze(1f);
            foreach (var p in h.pieces)
            {
                p.rt.anchoredPosition = p.basePos;
                p.shift = 0;
                if (p.rt.gameObject.activeInHierarchy) list.Add(p);
            }
        }
        foreach (var p in list) p.rect = p.rt.CanvasRect;

        // The corner row closes up to clear the banner's slot, else to clear the centre column.
        float centreRight = w / 2;
        foreach (var p in list)
            if (p.kind == 1 && p.rect.y < slot.yMax + 160 && p.rect.width < w * 0.5f) centreRight = MathF.Max(centreRight, p.rect.xMax);
        foreach (var h in all)
        {
            if (h.squeeze == null) continue;
            float full = h.squeezeSize.X, room = w - Margin * 2;
            Piece piece = null;
            foreach (var p in list) if (p.rt == h.squeeze) { piece = p; break; }
            float right = piece == null ? Margin * 2 : w - piece.rect.xMax;
            float besideSlot = (w - right - slot.xMax - Margin) / full, besideCentre = (w - right - centreRight - Margin) / full;
            float f = besideSlot >= MinSqueeze ? MathF.Min(1f, besideSlot) : Math.Clamp(besideCentre, MinSqueeze, 1f);
            if (full > room) f = MathF.Min(f, room / full);
            h.Squeeze(f);
            if (piece != null) piece.rect = piece.rt.CanvasRect;
        }

        var placed = placedPieces;
        placed.Clear();
        foreach (var p in list) if (p.kind == 0) placed.Add(p);
        float most = 0;
        // The bottom first: the right corner's pedals clear the left corner's arrows, then the
        // centre clears both; the top and the sides come after.
        foreach (int kind in KindOrder)
        {
            bool up = kind >= 4;
            var group = groupPieces;
            group.Clear();
            // In order from the edge they grow from (stable, so equal rows keep their order).
            foreach (var p in list)
            {
                if (p.kind != kind) continue;
                int at = group.Count;
                while (at > 0 && EdgeOrder(group[at - 1], up) > EdgeOrder(p, up)) at--;
                group.Insert(at, p);
            }
            foreach (var p in group)
            {
                var baseRect = p.rect;
                float shift = 0;
                // Carried along by a piece above it (below it, at the bottom) in the same column.
                foreach (var q in placed)
                    if (q.kind == kind && Across(q.rect, baseRect) && (up ? q.rect.yMax >= baseRect.yMax : q.rect.y <= baseRect.y))
                        shift = MathF.Max(shift, q.shift);
                for (int guard = 0; guard < 64; guard++)
                {
                    var r = Moved(baseRect, up ? -shift : shift);
                    float need = 0;
                    if (!up && Overlaps(r, slot)) need = slot.yMax + Margin - r.y;
                    foreach (var q in placed)
                        if (Overlaps(r, q.rect))
                            need = MathF.Max(need, up ? r.yMax - (q.rect.y - Margin) : q.rect.yMax + Margin - r.y);
                    if (need <= 0) break;
                    shift += need;
                }
                p.shift = shift;
                p.rect = Moved(baseRect, up ? -shift : shift);
                if (shift > 0) p.rt.anchoredPosition = p.basePos + new Vector2(0, up ? shift : -shift);
                most = MathF.Max(most, shift);
                placed.Add(p);
            }
        }
        Shift = most;
        list.Clear(); placed.Clear(); groupPieces.Clear();
    }

    private static readonly int[] KindOrder = { 5, 4, 1, 2, 3 };
    private static readonly List<Piece> shownPieces = new(), placedPieces = new(), groupPieces = new();
    private static float EdgeOrder(Piece p, bool up) => up ? -p.rect.yMax : p.rect.y;

    private void Squeeze(float f)
    {
        if (squeeze == null || squeezeBase == null) return;
        squeeze.sizeDelta = squeezeSize * f;
        var t = squeeze.transform;
        for (int i = 0; i < t.childCount && i < squeezeBase.Length; i++)
        {
            var c = t.GetChild(i).GetComponent<RectTransform>();
            if (c == null) continue;
            c.anchoredPosition = squeezeBase[i].pos * f;
            c.sizeDelta = squeezeBase[i].size * f;
        }
    }

    private static Rect Moved(Rect r, float dy) => new(r.x, r.y + dy, r.width, r.height);
    private static bool Across(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax;
    private static bool Overlaps(Rect a, Rect b) => Across(a, b) && a.y < b.yMax && b.y < a.yMax;
}
