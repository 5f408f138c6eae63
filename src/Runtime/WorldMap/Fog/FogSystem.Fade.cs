using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// This part: fade groups (squares of fog cells that pulse, in the fog tiles' tint at low zoom and in the masks at
/// high zoom, until the scripts remove them), the per-frame step, and the two searches for fog cells.
/// </summary>
public partial class FogSystem
{
    /// <summary>
    /// One highlighted square of fog cells. Its high-level phase advances in frames at high level only; the
    /// low-level tint factor is shared by all groups.
    /// </summary>
    public sealed class FadeGroup
    {
        public int groupId;
        /// <summary>1 click, 2 explore; any type but 2 animates as a click group.</summary>
        public int fadeType;
        public int tileX, tileY;
        public int groupSize;
        public float fadeTimeHigh;
        public float fadeRateHigh = 0.08f;
        /// <summary>High-level alpha of the square's fog cells in the fog mask.</summary>
        public float hightColor = 0.5f;
        public Color curColor = Color.white;
        public Color diffColor;

        /// <summary>Low-level tint factor shared by all groups.</summary>
        public static float fadeTimeLow = 1.0f;
        public static float fadeRateLow = 0.012f;

        public FadeGroup(int id, int type)
        {
            groupId = id;
            fadeType = type;
            groupSize = GROUP_SIZE;
            diffColor = exploreSelected - Color.white;
        }

        /// <summary>Tints the square's fog tiles by the shared factor: the explore tint for explore groups, white for the rest.</summary>
        public void UpdateLowLevel()
        {
            Color c = fadeType == FADE_TYPE_EXPLORE ? exploreSelected : Color.white;
            for (int i = tileX; i < tileX + groupSize; i++)
                for (int j = tileY; j < tileY + groupSize; j++)
                    if (HasFogAt(i, j, true))
                        SetFogTileColor(i, j, c, fadeTimeLow);
        }

        /// <summary>
        /// One high-level step: the square's fog cells pulse in the fog mask between alpha 0.5 and 0.6216; an explore
        /// group also writes its step count n (0 … 19) as alpha n/255 into the highlight mask. Both masks are uploaded.
        /// </summary>
        public void UpdateHighLevel()
        {
            if (AllFogClear) return;
            int n = 0;
            if (fadeType == FADE_TYPE_EXPLORE)
            {
                curColor += diffColor * fadeRateHigh;
                if (diffColor.r != 0f)
                    n = (int)MathF.Round((curColor.r - 1f) / diffColor.r / MathF.Abs(fadeRateHigh));
            }
            fadeTimeHigh += fadeRateHigh;
            hightColor += fadeRateHigh * 0.08f;
            curColor.a = hightColor;
            if (fadeTimeHigh >= 1.5f || fadeTimeHigh <= 0f) fadeRateHigh = -fadeRateHigh;

            var highlight = new Color(1f, 1f, 1f, n / 255f);
            for (int i = tileX; i < tileX + groupSize; i++)
            {
                for (int j = tileY; j < tileY + groupSize; j++)
                {
                    if (!HasFogAt(i, j, true)) continue;
                    SetPixel(LodMask, i, j, highlight, false);
                    SetPixel(LodMaskAlpha, i, j, curColor, false);
                }
            }
            UploadMasks();
        }

        /// <summary>Does nothing.</summary>
        public void ResetFade() { }
    }

    /// <summary>Radix of group ids: the id of the group at corner (tx, ty) is tx + ty·100000.</summary>
    public const int ID_FORMATER = 100000;
    public const int FADE_TYPE_NULL = 0, FADE_TYPE_CLICK = 1, FADE_TYPE_EXPLORE = 2;

    /// <summary>The live fade groups by group id.</summary>
    public static readonly Dictionary<int, FadeGroup> Groups = new();

    /// <summary>Tint of explore groups, (188, 244, 255, 255) / 255.</summary>
    [ScriptVisible]
    public static Color exploreSelected = DefaultExploreSelected;

    private static Color DefaultExploreSelected => new(0.7372549f, 0.95686275f, 1f, 1f);

    // Cells that FindFogClosestAt hides for its scan; reused.
    private static readonly List<int> s_hidden = new();

    private static void ResetFadeState()
    {
        Groups.Clear();
        exploreSelected = DefaultExploreSelected;
        FadeGroup.fadeTimeLow = 1.0f;
        FadeGroup.fadeRateLow = 0.012f;
        s_hidden.Clear();
    }

    [ScriptVisible]
    public static int FadeTile2Id(int tx, int ty) => tx + ty * ID_FORMATER;

    [ScriptVisible]
    public static Vector2 FadeId2Tile(int id) => new(id % ID_FORMATER, id / ID_FORMATER);

    /// <summary>
    /// Starts a group, or upgrades a live group of another type to an explore group (its cells are restored and a
    /// new group starts at phase 0). A live id asked for again with the same type, or with any type but explore, is
    /// left as it is. Always true.
    /// </summary>
    [ScriptVisible]
    public static bool CreateFadeGroup(int id, int type, int groupSize)
    {
        while (Groups.TryGetValue(id, out FadeGroup? existing))
        {
            if (type != FADE_TYPE_EXPLORE || existing.fadeType == type) return true;
            existing.fadeType = FADE_TYPE_EXPLORE;
            RemoveFadeGroupById(id);
        }
        var group = new FadeGroup(id, type);
        Groups[id] = group;
        Vector2 corner = FadeId2Tile(id);
        group.tileX = (int)corner.x;
        group.tileY = (int)corner.y;
        group.groupSize = groupSize;
        return true;
    }

    /// <summary>
    /// Ends a group: its cells get their resting mask values and a white tile tint back (uploaded at once at high
    /// level). Nothing happens for an unknown id or while all fog is clear.
    /// </summary>
    [ScriptVisible]
    public static void RemoveFadeGroupById(int id)
    {
        if (AllFogClear || !Groups.TryGetValue(id, out FadeGroup? g)) return;
        for (int i = g.tileX; i < g.tileX + g.groupSize; i++)
        {
            for (int j = g.tileY; j < g.tileY + g.groupSize; j++)
            {
                SetPixel(LodMask, i, j, MaskColor, false);
                SetPixel(LodMaskAlpha, i, j, HasFogAt(i, j, true) ? MaskHas : MaskClear, false);
                SetFogTileColor(i, j, Color.white, 1f);
            }
        }
        if (IsHighLevel()) UploadMasks();
        Groups.Remove(id);
    }

    /// <summary>Ends the first group of that type in the group table; other groups of the type stay.</summary>
    [ScriptVisible]
    public static void RemoveFadeGroupByType(int type)
    {
        int found = 0;
        bool any = false;
        foreach (var (id, g) in Groups)
        {
            if (g.fadeType != type) continue;
            found = id;
            any = true;
            break;
        }
        if (any) RemoveFadeGroupById(found);
    }

    // ---- per-frame step ----

    /// <summary>Animates the fade groups and performs the deferred mask upload, at most one per frame.</summary>
    protected override void Update()
    {
        try
        {
            Step();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>The per-frame step (also run by tools that drive the fog without the component).</summary>
    public static void Step()
    {
        bool high = IsHighLevel();
        foreach (FadeGroup g in Groups.Values)
        {
            if (high) g.UpdateHighLevel();
            else g.UpdateLowLevel();
        }
        if (Groups.Count > 0 && !high)
        {
            FadeGroup.fadeTimeLow += FadeGroup.fadeRateLow;
            if (FadeGroup.fadeTimeLow >= 1.2f || FadeGroup.fadeTimeLow <= 1.0f)
                FadeGroup.fadeRateLow = -FadeGroup.fadeRateLow;
        }
        if (IsApplyMask && LodMask is not null && LodMaskAlpha is not null && !AllFogClear)
        {
            IsApplyMask = false;
            UploadMasks();
        }
    }

    // ---- searches ----

    /// <summary>The number of fog cells (temporary opens not counted as open) of group (row, col) in units of groupSize.</summary>
    public static int FindGroup(int row, int col, int groupSize)
    {
        int count = 0;
        int x0 = row * groupSize, y0 = col * groupSize;
        for (int x = x0; x < x0 + groupSize; x++)
            for (int y = y0; y < y0 + groupSize; y++)
                if (HasFogAt(x, y, false)) count++;
        return count;
    }

    /// <summary>
    /// The fog cell nearest to (x, y), the highlighted groups hidden for the search (their cells are temporarily
    /// opened and closed again; cells that were temporarily open before stay so). A nearest cell at (0, 0) is
    /// answered by the fallback: the last fog cell of the scan, else the last hidden cell, else (0, 0).
    /// </summary>
    [ScriptVisible]
    public static Vector2 FindFogClosestAt(int x, int y)
    {
        s_hidden.Clear();
        int fx = 0, fy = 0;
        int g = GROUP_SIZE;
        foreach (FadeGroup group in Groups.Values)
        {
            for (int i = group.tileX; i < group.tileX + g; i++)
            {
                for (int j = group.tileY; j < group.tileY + g; j++)
                {
                    if (!AddTempOpenFog(i, j)) continue;
                    s_hidden.Add(i);
                    s_hidden.Add(j);
                    fx = i;
                    fy = j;
                }
            }
        }
        int bx = 0, by = 0;
        long best = 999999999;
        for (int cx = 0; cx < MapSize; cx++)
        {
            for (int cy = 0; cy < MapSize; cy++)
            {
                if (!HasFogAt(cx, cy, true)) continue;
                fx = cx;
                fy = cy;
                long dx = cx - x, dy = cy - y;
                long d = dx * dx + dy * dy;
                if (d < best)
                {
                    best = d;
                    bx = cx;
                    by = cy;
                }
            }
        }
        for (int k = 0; k < s_hidden.Count; k += 2) RemoveTempOpenFog(s_hidden[k], s_hidden[k + 1]);
        s_hidden.Clear();
        return bx != 0 || by != 0 ? new Vector2(bx, by) : new Vector2(fx, fy);
    }

    /// <summary>
    /// The corner cell of the group (in units of groupSize cells) nearest to the group of (x, y) that holds more than
    /// ⌈groupSize² × ratio⌉ fog cells, searched ring by ring; else the first visited group with some fog; else
    /// (−groupSize, −groupSize). The group size must be from 1 to <see cref="MapSize"/> and the cell's group must
    /// lie on the grid.
    /// </summary>
    [ScriptVisible]
    public static Vector2 FindGroupForUseItem(int groupSize, float ratio, int x, int y)
    {
        if (groupSize < 1 || groupSize > MapSize)
            throw new ArgumentOutOfRangeException(nameof(groupSize), groupSize,
                $"FogSystem.FindGroupForUseItem: the group size must be from 1 to the grid size {MapSize}");
        int gx = x / groupSize, gy = y / groupSize;
        if (gx < 0 || gy < 0 || (long)gx * groupSize >= MapSize || (long)gy * groupSize >= MapSize)
            throw new ArgumentOutOfRangeException(nameof(x),
                $"FogSystem.FindGroupForUseItem: the group of cell ({x}, {y}) lies off the grid of {MapSize} x {MapSize} cells");
        int threshold = (int)MathF.Ceiling(groupSize * groupSize * ratio);
        int n = MapSize / groupSize, m = n - 1;
        if (FindGroup(gx, gy, groupSize) > threshold) return new Vector2(gx * groupSize, gy * groupSize);

        bool haveFallback = false;
        int fx = 0, fy = 0;
        bool Visit(int cx, int cy, out Vector2 answer)
        {
            int count = FindGroup(cx, cy, groupSize);
            if (count > threshold)
            {
                answer = new Vector2(cx * groupSize, cy * groupSize);
                return true;
            }
            if (count > 0 && !haveFallback)
            {
                haveFallback = true;
                fx = cx;
                fy = cy;
            }
            answer = default;
            return false;
        }
        int Clamp(int v) => v < 0 ? 0 : v > m ? m : v;

        for (int k = 1; gy + k < n || gx + k < n || gx - k >= 0 || gy - k >= 0; k++)
        {
            int c0 = Clamp(gx - k), c1 = Clamp(gx + k);
            int top = Clamp(gy + k), bottom = Clamp(gy - k);
            for (int c = c0; c <= c1; c++)
                if (Visit(c, top, out Vector2 a)) return a;
            for (int c = c0; c <= c1; c++)
                if (Visit(c, bottom, out Vector2 a)) return a;
            int r0 = Clamp(gy - k + 1), r1 = Clamp(gy + k - 1);
            for (int r = r0; r <= r1; r++)
                if (Visit(Clamp(gx - k), r, out Vector2 a)) return a;
            for (int r = r0; r <= r1; r++)
                if (Visit(Clamp(gx + k), r, out Vector2 a)) return a;
        }
        return haveFallback ? new Vector2(fx * groupSize, fy * groupSize) : new Vector2(-groupSize, -groupSize);
    }
}
