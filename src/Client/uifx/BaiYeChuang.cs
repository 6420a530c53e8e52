/*
 * Splits a picture into cells and reveals them together. SetIt builds the cells and gives each its
 * part of the texture; a play call then hands every cell a pivot, growth axes and a speed. From
 * there each BYCItem runs by itself: ResetPivotAnsyc hides it and sets run after a wait, and
 * LateUpdate advances tim until the cell is full. The play that takes a next texture first shrinks
 * or fades the old picture, and Hidden then leads into the same reveal. SetIt must come before a
 * play, since GetRaws fills the items that PlayAll walks.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Shows a picture through a grid of cells (raw images with a <see cref="BYCItem"/>, each showing its
/// own part) and plays the venetian-blinds transition: every cell hides, waits 0.1 s and grows back
/// from one edge or corner. The grid layout group places the cells at the start of a play and is
/// switched off 0.05 s later. A grid with no cells does nothing. Main thread only.
/// </summary>
public class BaiYeChuang : Behaviour
{
    public Vector2Int BSize;
    public float speed = 1f;
    public GameObject? pre;
    public bool needLoadStart;
    public Texture? loadTex;
    public GridLayoutGroup? group;
    public RectTransform? rectTransform;
    public RawImage?[] raws = [];
    public BYCItem?[] items = [];

    /// <summary>
    /// Both sides are tested, so (-2, -3) counts as 0 cells and not as 6; this also keeps the
    /// divisions by BSize away from zero.
    /// </summary>
    private int Cells => BSize.X > 0 && BSize.Y > 0 ? BSize.X * BSize.Y : 0;

    protected override void Awake()
    {
        if (needLoadStart) SetIt();
    }

    protected override void OnDestroy() => CancelInvoke();

    public void SetIt()
    {
        group = GetComponent<GridLayoutGroup>();
        rectTransform = GetComponent<RectTransform>();
        ResetInfo();
    }

    /// <summary>
    /// The order matters: SetSize replaces the children, GetRaws records the new ones, and SetTex
    /// uses the cell size that SetSize gave the group.
    /// </summary>
    public void ResetInfo()
    {
        SetSize();
        GetRaws();
        SetTex();
    }

    public void SetSize()
    {
        if (Cells == 0) return;
        // Runs backwards because each immediate destroy shortens the child list. The old cells
        // must be gone at once, or GetRaws would pick them up as the first children.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(Transform.GetChild(i).GameObject);
        var size = rectTransform is not null && rectTransform ? rectTransform.SizeDelta : Vector2.Zero;
        if (group is not null && group)
        {
            group.CellSize = new Vector2(size.X / BSize.X, size.Y / BSize.Y);
            group.ConstraintCount = BSize.X;
        }
        if (pre is null || !pre) return;
        for (int i = 0; i < Cells; i++) Instantiate(pre, Transform);
    }

    /// <summary>
    /// The arrays have one slot per cell; slots without a child or without the component stay null,
    /// so the loops over them test each entry.
    /// </summary>
    public void GetRaws()
    {
        int n = Cells;
        raws = new RawImage?[n];
        items = new BYCItem?[n];
        for (int i = 0; i < n && i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            raws[i] = child.GetComponent<RawImage>();
            items[i] = child.GetComponent<BYCItem>();
        }
    }

    public void SetTex()
    {
        if (Cells == 0) return;
        int cols = BSize.X, rows = BSize.Y;
        var cell = group is not null && group ? group.CellSize : Vector2.Zero;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GetComponent<BYCItem>() is not { } item) continue;
            // Cells run row by row from the top, while texture coordinates start at the bottom. In
            // a 4 by 3 grid, i = 5 is column 1, row 1, and its window starts at (0.25, 1/3).
            int col = i % cols, row = i / cols;
            item.Init(cell, new Vector2((float)col / cols, 1f - (float)row / rows - 1f / rows), new Vector2(1f / cols, 1f / rows), loadTex);
        }
    }

    public void SetTexSample(Texture? tex)
    {
        if (tex is not null && tex) loadTex = tex;
        foreach (var r in raws) if (r is not null && r) r.Texture = loadTex;
    }

    public void ClearTexs()
    {
        foreach (var r in raws)
        {
            if (r is null || !r) continue;
            r.Color = Color.Clear;
            r.Texture = null;
        }
    }

    public void Play() => PlayAll(static (item, i, s) => item.Play(0, 0, true, false, s));

    public void PlayY() => PlayAll(static (item, i, s) => item.Play(0, 0, false, true, s));

    public void PlayX()
    {
        bool b = RandomRange.Range(0, 2) == 0;
        // The lambda flips the captured b after each cell, so successive cells get opposite
        // settings and the random draw decides only how the first one starts.
        PlayAll((item, i, s) =>
        {
            int x = b ? 1 : 0;
            item.Play(x, b ? 0 : 1, !b, !b, s);
            b = !b;
        });
    }

    public void PlayX(Texture? tx)
    {
        bool rand = RandomRange.Range(0, 2) == 0;
        // One draw serves all cells, so they all shrink or all fade. The pivot side follows the
        // index: an even column count gives whole columns one side, an odd count a checkerboard.
        PlayAll((item, i, s) => item.Play(i % 2, 0, true, false, s, tx, rand));
    }

    public void HideGroup()
    {
        if (group is not null && group) group.Enabled = false;
    }

    private void PlayAll(Action<BYCItem, int, float> start)
    {
        if (Cells == 0) return;
        if (group is not null && group && !group.Enabled) group.Enabled = true;
        for (int i = 0; i < items.Length; i++)
            if (items[i] is { } item && item) start(item, i, speed);
        // the grid places the cells under their new pivots now: a frame of 0.05 s or more would let it go
        // (HideGroup below) before the frame's layout pass, leaving the cells where they were
        if (group is not null && group && rectTransform is not null && rectTransform) LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
        // Drops the pending HideGroup of an earlier play, which would switch the grid off too soon
        // for this one. The 0.05 s delay ends before the cells' 0.1 s wait, so the grid no longer
        // sets their sizes when they grow.
        CancelInvoke();
        Invoke(nameof(HideGroup), 0.05f);
    }
}

/// <summary>One cell of <see cref="BaiYeChuang"/>: animates its raw image's size and texture window once a frame.</summary>
public class BYCItem : Behaviour
{
    public RawImage? raw;
    public float playTime = 1f;
    public Vector2 size;
    public Vector2 uvXY;
    public Vector2 uvWH;
    public Routine? cor;
    public float moveSpeed;
    public bool left;
    public bool down;
    public bool heng;
    public bool shu;
    public bool backLeft;
    public bool backDown;
    public bool backHeng;
    public bool backShu;
    /// <summary>
    /// Progress shared by both phases: the reveal counts it up to 1, the hide modes count it down
    /// to 0. At moveSpeed 2 either takes half a second.
    /// </summary>
    public float tim;
    public bool run;
    public bool backRun;
    public bool backRun1;
    public Texture? nextT;

    public void Init(Vector2 _size, Vector2 _uvXY, Vector2 _uvWH, Texture? _tex)
    {
        size = _size;
        uvXY = _uvXY;
        uvWH = _uvWH;
        if (raw is null || !raw) return;
        raw.UvRect = new Rect(_uvXY.X, _uvXY.Y, _uvWH.X, _uvWH.Y);
        raw.RectTransform.SizeDelta = Vector2.Zero;
        raw.Texture = _tex;
        if (_tex is null || !_tex) raw.Color = Color.Clear;
    }

    public void Play(int x, int y, bool xdo, bool ydo, float speed)
    {
        SetReveal(x, y, xdo, ydo, speed);
        // While a wait is pending, no second one starts; the pending one reveals the cell with the
        // settings just stored.
        if (cor is null) cor = StartRoutine(ResetPivotAnsyc());
    }

    public void Play(int x, int y, bool xdo, bool ydo, float speed, Texture? nextTex, bool rand)
    {
        SetReveal(x, y, xdo, ydo, speed);
        nextT = nextTex;
        // A shrink already under way goes on from where it is and uses the new settings and
        // texture once it ends.
        if (backRun) return;
        backLeft = false;
        backDown = true;
        backHeng = false;
        backShu = true;
        backRun = rand;
        backRun1 = !rand;
        tim = 1f;
    }

    private void SetReveal(int x, int y, bool xdo, bool ydo, float speed)
    {
        moveSpeed = speed;
        if (raw is not null && raw) raw.RectTransform.Pivot = new Vector2(x, y);
        heng = xdo;
        shu = ydo;
        // A pivot of 1 fixes the right or top edge, so left and down tell Show to keep that side
        // of the picture in place.
        left = x == 1;
        down = y == 1;
    }

    public IEnumerator ResetPivotAnsyc()
    {
        if (raw is not null && raw)
        {
            raw.Enabled = false;
            if (nextT is not null && nextT) raw.Texture = nextT;
            raw.RectTransform.SizeDelta = Vector2.Zero;
            raw.Color = Color.White;
        }
        yield return new WaitForSeconds(0.1f);
        if (raw is not null && raw) raw.Enabled = true;
        // Hands over to LateUpdate, which does the growing; clearing cor lets the next play start
        // a new wait.
        run = true;
        cor = null;
    }

    public IEnumerator PlayAnysc(bool x, bool y)
    {
        float ti = 0f;
        while (ti < playTime)
        {
            ti += Time.DeltaTime * moveSpeed;
            yield return null;
            Show(ti, x, y, left, down);
        }
        Show(1f, false, false, false, false);
        cor = null;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (run)
        {
            tim += dt * moveSpeed;
            Show(tim, heng, shu, left, down);
            if (tim >= 1f)
            {
                // The last step can pass 1, for example 1.03, which would leave the cell 3 percent
                // too large; this writes the exact full size and window.
                Show(1f, false, false, false, false);
                run = false;
                tim = 0f;
            }
        }
        if (backRun)
        {
            tim -= dt * moveSpeed;
            Show(tim, backHeng, backShu, backLeft, backDown);
            if (tim <= 0f)
            {
                backRun = false;
                Hidden();
            }
        }
        if (backRun1)
        {
            tim -= dt * moveSpeed;
            // The fade changes only the colour, so the cell keeps its full size until Hidden
            // collapses it.
            if (raw is not null && raw && raw.Texture is not null) raw.Color = Color.Lerp(Color.Clear, Color.White, tim);
            if (tim <= 0f)
            {
                backRun1 = false;
                Hidden();
            }
        }
    }

    private void Hidden()
    {
        if (raw is not null && raw) raw.RectTransform.SizeDelta = Vector2.Zero;
        // The countdown may end below 0, and the reveal must start from exactly 0.
        tim = 0f;
        if (cor is null) cor = StartRoutine(ResetPivotAnsyc());
    }

    // size and texture window at progress t: a growing axis scales with t, a kept edge offsets the window
    private void Show(float t, bool growX, bool growY, bool keepRight, bool keepTop)
    {
        if (raw is null || !raw) return;
        raw.RectTransform.SizeDelta = new Vector2(growX ? t * size.X : size.X, growY ? t * size.Y : size.Y);
        // Size and window shrink together, so the picture is cropped and not squeezed. With a 100
        // wide cell, a window from 0.25 to 0.5 and t = 0.4, a kept right edge gives width 40 and a
        // window from 0.4 to 0.5.
        raw.UvRect = new Rect(uvXY.X + (keepRight ? (1f - t) * uvWH.X : 0f), uvXY.Y + (keepTop ? (1f - t) * uvWH.Y : 0f),
            growX ? uvWH.X * t : uvWH.X, growY ? uvWH.Y * t : uvWH.Y);
    }
}
