using System.Numerics;

namespace Engine.UI;

/// <summary>What a <see cref="TableView"/> asks of its list.</summary>
public interface ITableViewDataSource
{
    int GetNumberOfRowsForTableView(TableView tableView);
    float GetHeightForRowInTableView(TableView tableView, int row);
    /// <summary>The row view for a row: one from <see cref="TableView.GetReusableCell"/> when there is one, else a new one.</summary>
    TableViewCell GetCellForRowInTableView(TableView tableView, int row);
}

/// <summary>A row view of a <see cref="TableView"/>. The table makes its object a child of the table's object,
/// stretches it over the table's width at the row's height, and recycles it by <see cref="reuseIdentifier"/> once its row
/// has scrolled away. A recycled row view stays active (it is only left out of drawing and hits) until it is handed out
/// again, so the same object is reused without being rebuilt.</summary>
public class TableViewCell : Component
{
    public string reuseIdentifier = "";

    /// <summary>The row it shows; −1 while it waits for reuse.</summary>
    public int row { get; internal set; } = -1;
    public TableView? tableView { get; internal set; }
    internal bool inPool;
    public bool isInPool => inPool;

    /// <summary>Called when the row view goes back to the pool.</summary>
    public virtual void PrepareForReuse() { }
}

/// <summary>
/// A vertical scrolling list over a <see cref="ITableViewDataSource"/>. Only the rows in view (plus
/// <see cref="cacheMargin"/> above and below) have a row view; rows that scroll out go back to a pool by reuse
/// identifier and come out again through <see cref="GetReusableCell"/>. <see cref="ReloadData"/> asks the data source
/// again for everything.
/// <para>
/// Rows are laid from the top of the table's rectangle down; <see cref="scrollPosition"/> is how far the list is
/// scrolled (0: the first row at the top). It scrolls by drag (with inertia: the velocity of the last drag moves,
/// decaying by <see cref="decelerationRate"/> per second) and by the mouse wheel; past the ends it stretches and springs
/// back (<see cref="MovementType.Elastic"/>), stops (<see cref="MovementType.Clamped"/>) or goes on
/// (<see cref="MovementType.Unrestricted"/>). Its children are drawn clipped to its rectangle. Once the row views are
/// made, scrolling allocates nothing.
/// </para>
/// </summary>
public sealed class TableView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IClipChildren
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public MovementType movementType = MovementType.Elastic;
    public bool inertia = true;
    /// <summary>The share of the velocity left after one second of inertia.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Roughly the seconds it takes to spring back from past an end.</summary>
    public float elasticity = 0.1f;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 60;
    /// <summary>Rows this far (canvas units) above or below the view keep their row views.</summary>
    public float cacheMargin = 100;
    public bool clipping = true;

    /// <summary>Speeds below this (units per second) end the inertia.</summary>
    const float StopSpeed = 1;
    /// <summary>The release velocity comes from the drag moves of this many last seconds.</summary>
    const float VelocityWindow = 0.1f;
    const float MaxSpeed = 30000;
    const int Samples = 16;

    ITableViewDataSource? _dataSource;
    float[] rowTops = { 0 };
    int numRows;
    TableViewCell?[] cellsByRow = Array.Empty<TableViewCell?>();
    int first, last = -1;
    readonly Dictionary<string, List<TableViewCell>> pool = new(StringComparer.Ordinal);

    float _scroll;
    float _velocity;
    bool dragging;
    float dragStartRaw, dragAccum;
    readonly float[] sampleTime = new float[Samples], samplePos = new float[Samples];
    int sampleCount, sampleHead;
    float clock;
    float lastHeight = float.NaN;
    bool layoutDirty, inLayout, reloadPending, warnedNullCell;

    /// <summary>When a drag of the list begins / ends (the event is null when the drag came from code).</summary>
    public event Action<TableView, PointerEvent?>? DragBegan, DragEnded;
    /// <summary>Once in a frame in which the scroll position changed.</summary>
    public event Action<TableView>? Scrolled;

    /// <summary>The list. Setting it does not reload; call <see cref="ReloadData"/>.</summary>
    public ITableViewDataSource? dataSource { get => _dataSource; set => _dataSource = value; }

    public int numberOfRows => numRows;
    public float contentHeight => rowTops[numRows];
    /// <summary>Height of the visible area (the table's rectangle).</summary>
    public float viewHeight => rectTransform.size.Y;
    public float width => rectTransform.size.X;
    public float maxScrollPosition => MathF.Max(0, contentHeight - viewHeight);
    /// <summary>The most rows <paramref name="rowHeight"/> tall that have a row view at once: those reaching into the
    /// view or the <see cref="cacheMargin"/> above and below it, wherever it is scrolled.</summary>
    public int MostRowsBound(float rowHeight) =>
        (int)MathF.Ceiling((viewHeight + 2 * MathF.Max(0, cacheMargin)) / MathF.Max(1, rowHeight)) + 1;
    public bool isDragging => dragging;
    /// <summary>Scroll units per second (positive scrolls towards the last row).</summary>
    public float velocity => _velocity;

    /// <summary>How far the list is scrolled; setting it stops any motion and keeps it within the ends
    /// (except in <see cref="MovementType.Unrestricted"/>).</summary>
    public float scrollPosition
    {
        get => _scroll;
        set
        {
            _velocity = 0;
            var v = movementType == MovementType.Unrestricted ? value : Math.Clamp(value, 0, maxScrollPosition);
            if (!float.IsFinite(v)) return;
            MoveTo(v);
        }
    }

    /// <summary>The first and last rows that have a row view now (last &lt; first when none).</summary>
    public int firstLoadedRow => first;
    public int lastLoadedRow => last;

    public float GetRowTop(int row) => row >= 0 && row <= numRows ? rowTops[row] : 0;
    public float GetRowHeight(int row) => row >= 0 && row < numRows ? rowTops[row + 1] - rowTops[row] : 0;

    /// <summary>The row view showing a row, or null when that row has none now.</summary>
    public TableViewCell? CellForRow(int row) => row >= first && row <= last ? cellsByRow[row] : null;

    /// <summary>Adds the row views showing rows now, in row order.</summary>
    public void GetLoadedCells(List<TableViewCell> into)
    {
        for (int r = first; r <= last; r++)
            if (cellsByRow[r] is { } c) into.Add(c);
    }

    /// <summary>A recycled row view with this identifier, or null when the pool has none.</summary>
    public TableViewCell? GetReusableCell(string identifier)
    {
        if (!pool.TryGetValue(identifier, out var list)) return null;
        while (list.Count > 0)
        {
            var c = list[list.Count - 1];
            list.RemoveAt(list.Count - 1);
            c.inPool = false;
            // Something else may have destroyed a row view while it waited.
            if (!c.isDestroyed) return c;
        }
        return null;
    }

    /// <summary>Row views waiting in the pool under this identifier.</summary>
    public int PooledCount(string identifier) => pool.TryGetValue(identifier, out var l) ? l.Count : 0;

    /// <summary>Returns every row view to the pool, asks the data source again for the rows and their heights, keeps the
    /// scroll position within the new ends, and asks for the row views in view.</summary>
    public void ReloadData()
    {
        if (inLayout) { reloadPending = true; return; }
        for (int r = first; r <= last; r++) Recycle(r);
        first = 0;
        last = -1;
        int n = 0;
        if (_dataSource != null)
        {
            try { n = _dataSource.GetNumberOfRowsForTableView(this); }
            catch (Exception e) { Log.Error("TableView " + name + ": number of rows failed: " + e); }
        }
        if (n < 0) n = 0;
        if (rowTops.Length < n + 1) rowTops = new float[n + 1];
        if (cellsByRow.Length < n) cellsByRow = new TableViewCell?[n];
        else Array.Clear(cellsByRow);
        numRows = n;
        rowTops[0] = 0;
        bool warned = false;
        for (int r = 0; r < n; r++)
        {
            float h = 0;
            try { h = _dataSource!.GetHeightForRowInTableView(this, r); }
            catch (Exception e) { Log.Error("TableView " + name + ": height of row " + r + " failed: " + e); }
            if (!(h >= 0) || !float.IsFinite(h))
            {
                if (!warned) Log.Error("TableView " + name + ": row " + r + " has height " + h + "; taken as 0");
                warned = true;
                h = 0;
            }
            rowTops[r + 1] = rowTops[r] + h;
        }
        _velocity = 0;
        warnedNullCell = false;
        _scroll = movementType == MovementType.Unrestricted ? _scroll : Math.Clamp(_scroll, 0, maxScrollPosition);
        Layout();
    }

    /// <summary>Scrolls so that a row's top is at the top of the view (as far as the ends allow).</summary>
    public void ScrollToRow(int row)
    {
        if (numRows == 0) return;
        scrollPosition = rowTops[Math.Clamp(row, 0, numRows - 1)];
    }

    /// <summary>Sets the list moving at <paramref name="speed"/> scroll units per second, as a flick would.</summary>
    public void Fling(float speed)
    {
        if (dragging || !float.IsFinite(speed)) return;
        _velocity = Math.Clamp(speed, -MaxSpeed, MaxSpeed);
    }

    /// <summary>The rows of <paramref name="rowTops"/> (row i spans rowTops[i]..rowTops[i + 1]) that reach into
    /// scroll − margin .. scroll + viewHeight + margin; <paramref name="lastRow"/> &lt; <paramref name="firstRow"/> when none.</summary>
    public static void VisibleRange(ReadOnlySpan<float> rowTops, float scroll, float viewHeight, float margin, out int firstRow, out int lastRow)
    {
        int n = rowTops.Length - 1;
        float lo = scroll - margin, hi = scroll + viewHeight + margin;
        firstRow = 0;
        lastRow = -1;
        if (n <= 0 || hi <= lo) return;
        // First row whose bottom is below lo.
        int a = 0, b = n;
        while (a < b)
        {
            int m = (a + b) >> 1;
            if (rowTops[m + 1] > lo) b = m; else a = m + 1;
        }
        // Last row whose top is above hi.
        int c = -1, d = n - 1;
        while (c < d)
        {
            int m = (c + d + 1) >> 1;
            if (rowTops[m] < hi) c = m; else d = m - 1;
        }
        if (a > c) return;
        firstRow = a;
        lastRow = c;
    }

    // ---------- frame ----------

    protected internal override void Awake()
    {
        // Drags on the empty parts of the list need something to hit.
        if (sceneObject.GetComponent<Graphic>() == null)
            sceneObject.AddComponent(new Image { color = Color.clear });
    }

    // A list hidden mid-drag gets no end of that drag; without this it would stay "dragging" and ignore the wheel
    // and flings once shown again.
    protected internal override void OnDisable()
    {
        if (dragging)
        {
            dragging = false;
            DragEnded?.Invoke(this, null);
        }
        _velocity = 0;
    }

    protected internal override void Update()
    {
        StopOnPress();
        Tick(sceneObject.scene?.deltaTime ?? 0);
    }

    /// <summary>A press on a moving list stops it.</summary>
    void StopOnPress()
    {
        if (_velocity == 0 || dragging) return;
        var touches = Input.Input.current.touches;
        if (touches.Count == 0 || touches[0].phase != Input.TouchPhase.Began) return;
        var canvas = Canvas.Of(sceneObject);
        if (canvas == null) return;
        var hit = sceneObject.scene?.eventSystem.Raycast(touches[0].position, out _);
        if (hit != null && (hit == sceneObject || hit.IsChildOf(sceneObject))) _velocity = 0;
    }

    /// <summary>One frame of motion: inertia, springing back from past an end, and the row views of the new position.</summary>
    public void Tick(float dt)
    {
        if (!(dt > 0)) dt = 0;
        clock += dt;
        float h = viewHeight;
        if (h != lastHeight)
        {
            lastHeight = h;
            layoutDirty = true;
            if (!dragging && movementType == MovementType.Clamped) _scroll = Math.Clamp(_scroll, 0, maxScrollPosition);
        }
        float before = _scroll;
        if (!dragging && dt > 0)
        {
            float max = maxScrollPosition;
            float bound = _scroll < 0 ? 0 : _scroll > max ? max : _scroll;
            if (movementType == MovementType.Elastic && bound != _scroll)
            {
                _scroll = SmoothDamp(_scroll, bound, ref _velocity, elasticity, dt);
                if (MathF.Abs(_scroll - bound) < 0.01f) { _scroll = bound; _velocity = 0; }
            }
            else if (_velocity != 0)
            {
                if (inertia)
                {
                    _velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0, 1), dt);
                    if (MathF.Abs(_velocity) < StopSpeed) _velocity = 0;
                }
                else _velocity = 0;
                _scroll += _velocity * dt;
                if (movementType == MovementType.Clamped && (_scroll < 0 || _scroll > max))
                {
                    _scroll = Math.Clamp(_scroll, 0, max);
                    _velocity = 0;
                }
            }
        }
        bool moved = _scroll != before;
        if (moved || layoutDirty) Layout();
        if (moved) Scrolled?.Invoke(this);
    }

    // ---------- drag and wheel ----------

    /// <summary>Starts a drag (pointer handlers call it; code may too).</summary>
    public void BeginDrag(PointerEvent? e = null)
    {
        dragging = true;
        _velocity = 0;
        dragAccum = 0;
        dragStartRaw = Unstretch(_scroll);
        sampleCount = 0;
        AddSample();
        DragBegan?.Invoke(this, e);
    }

    /// <summary>Moves the drag by <paramref name="dy"/> canvas units of the table (positive: the finger moved up, so the
    /// list shows later rows).</summary>
    public void DragBy(float dy)
    {
        if (!dragging || !float.IsFinite(dy)) return;
        dragAccum += dy;
        float raw = dragStartRaw + dragAccum;
        float max = maxScrollPosition;
        float pos = movementType switch
        {
            MovementType.Clamped => Math.Clamp(raw, 0, max),
            MovementType.Elastic => raw < 0 ? -Rubber(-raw, viewHeight) : raw > max ? max + Rubber(raw - max, viewHeight) : raw,
            _ => raw,
        };
        float before = _scroll;
        MoveTo(pos);
        AddSample();
        if (_scroll != before) Scrolled?.Invoke(this);
    }

    /// <summary>Ends a drag; with inertia the list goes on at the speed of the last moves.</summary>
    public void EndDrag(PointerEvent? e = null)
    {
        if (!dragging) return;
        dragging = false;
        _velocity = inertia ? ReleaseVelocity() : 0;
        DragEnded?.Invoke(this, e);
    }

    /// <summary>Scrolls by wheel steps (positive: towards the first row), within the ends.</summary>
    public void ScrollBy(float steps)
    {
        if (dragging || !float.IsFinite(steps) || steps == 0) return;
        _velocity = 0;
        float target = _scroll - steps * scrollSensitivity;
        if (movementType != MovementType.Unrestricted) target = Math.Clamp(target, 0, maxScrollPosition);
        float before = _scroll;
        MoveTo(target);
        if (_scroll != before) Scrolled?.Invoke(this);
    }

    public void OnBeginDrag(PointerEvent e) => BeginDrag(e);
    public void OnDrag(PointerEvent e) => DragBy(e.delta.Y / PixelsPerUnit(e));
    public void OnEndDrag(PointerEvent e) => EndDrag(e);
    public void OnScroll(PointerEvent e, float steps) => ScrollBy(steps);

    /// <summary>Window pixels per canvas unit of the table's own space.</summary>
    float PixelsPerUnit(PointerEvent e)
    {
        float k = (e.canvas?.scaleFactor ?? 1) * rectTransform.lossyScale.Y;
        return k > 0 && float.IsFinite(k) ? k : 1;
    }

    void AddSample()
    {
        sampleTime[sampleHead] = clock;
        samplePos[sampleHead] = _scroll;
        sampleHead = (sampleHead + 1) % Samples;
        if (sampleCount < Samples) sampleCount++;
    }

    float ReleaseVelocity()
    {
        if (sampleCount < 2) return 0;
        int newest = (sampleHead - 1 + Samples) % Samples;
        float tNew = sampleTime[newest];
        // A finger that rested before lifting throws nothing.
        if (clock - tNew > VelocityWindow) return 0;
        int oldest = newest;
        for (int k = 1; k < sampleCount; k++)
        {
            int i = (newest - k + Samples) % Samples;
            if (tNew - sampleTime[i] > VelocityWindow) break;
            oldest = i;
        }
        float dt = tNew - sampleTime[oldest];
        if (dt <= 1e-4f) return 0;
        return Math.Clamp((samplePos[newest] - samplePos[oldest]) / dt, -MaxSpeed, MaxSpeed);
    }

    /// <summary>How far a drag past an end shows: less and less of the overshoot, never more than the view's height.</summary>
    static float Rubber(float over, float view)
    {
        if (view <= 0) return 0;
        return (1 - 1 / (over * 0.55f / view + 1)) * view;
    }

    /// <summary>The drag position that shows as <paramref name="pos"/> (the inverse of the stretch past the ends).</summary>
    float Unstretch(float pos)
    {
        if (movementType != MovementType.Elastic) return pos;
        float max = maxScrollPosition, view = viewHeight;
        if (view <= 0) return pos;
        float over = pos < 0 ? -pos : pos > max ? pos - max : 0;
        if (over <= 0) return pos;
        float f = Math.Min(over / view, 0.999f);
        float raw = (1 / (1 - f) - 1) * view / 0.55f;
        return pos < 0 ? -raw : max + raw;
    }

    // Critically damped approach to a target (the usual smooth-damp formula).
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2 / smoothTime;
        float x = omega * dt;
        float exp = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    void MoveTo(float pos)
    {
        if (pos == _scroll && !layoutDirty) return;
        _scroll = pos;
        Layout();
    }

    // ---------- rows ----------

    void Layout()
    {
        if (inLayout) return;
        inLayout = true;
        try
        {
            layoutDirty = false;
            VisibleRange(rowTops.AsSpan(0, numRows + 1), _scroll, viewHeight, MathF.Max(0, cacheMargin), out int nf, out int nl);
            // Rows that left go to the pool first, so the rows that came can have them.
            for (int r = first; r <= last; r++)
                if (r < nf || r > nl) Recycle(r);
            for (int r = nf; r <= nl; r++)
                if (cellsByRow[r] == null) Acquire(r);
            first = nf;
            last = nl;
            for (int r = first; r <= last; r++)
                if (cellsByRow[r] is { } c) Place(c, r);
        }
        finally { inLayout = false; }
        if (reloadPending)
        {
            reloadPending = false;
            ReloadData();
        }
    }

    void Acquire(int row)
    {
        if (_dataSource == null) return;
        TableViewCell? c = null;
        try { c = _dataSource.GetCellForRowInTableView(this, row); }
        catch (Exception e) { Log.Error("TableView " + name + ": row view of row " + row + " failed: " + e); }
        if (c == null || c.isDestroyed)
        {
            if (!warnedNullCell) Log.Error("TableView " + name + ": the data source gave no row view for row " + row);
            warnedNullCell = true;
            return;
        }
        if (c.tableView == this && c.row >= 0 && !c.inPool)
        {
            Log.Error("TableView " + name + ": row view " + c.name + " already shows row " + c.row + "; row " + row + " stays empty");
            return;
        }
        if (c.inPool && pool.TryGetValue(c.reuseIdentifier, out var list)) list.Remove(c);
        c.inPool = false;
        var o = c.sceneObject;
        if (o.parent != sceneObject) o.SetParent(sceneObject);
        c.tableView = this;
        c.row = row;
        cellsByRow[row] = c;
        // Which children show is the list's own business (see IsChildShown): the frame learns of it here.
        sceneObject.MarkIfShown();
    }

    void Recycle(int row)
    {
        var c = cellsByRow[row];
        if (c == null) return;
        cellsByRow[row] = null;
        c.row = -1;
        sceneObject.MarkIfShown();
        if (c.isDestroyed) return;
        c.inPool = true;
        if (!pool.TryGetValue(c.reuseIdentifier, out var list))
        {
            list = new List<TableViewCell>();
            pool[c.reuseIdentifier] = list;
        }
        list.Add(c);
        try { c.PrepareForReuse(); }
        catch (Exception e) { Log.Error("TableView " + name + ": PrepareForReuse of " + c.name + " failed: " + e); }
    }

    void Place(TableViewCell c, int row)
    {
        var rt = c.rectTransform;
        float top = rowTops[row], h = rowTops[row + 1] - top;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, h);
        rt.anchoredPosition = new Vector2(0, _scroll - top);
    }

    // ---------- clipping ----------

    bool IClipChildren.clipsChildren => clipping;

    /// <summary>Row views are drawn and hit only while their row reaches into the view; other children always.</summary>
    bool IClipChildren.IsChildShown(SceneObject child)
    {
        var c = child.GetComponent<TableViewCell>();
        if (c == null) return true;
        int r = c.row;
        if (c.inPool || r < 0 || r >= numRows || c.tableView != this) return false;
        return rowTops[r + 1] > _scroll && rowTops[r] < _scroll + viewHeight;
    }
}
