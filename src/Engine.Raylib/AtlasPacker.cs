namespace Mosswick.Engine.Raylib;

/// <summary>A rectangle on one atlas page, in page pixels.</summary>
public readonly record struct AtlasCell(int Page, int X, int Y, int W, int H);

/// <summary>
/// Places rectangles on square atlas pages, shelf by shelf: rows as tall as their tallest cell,
/// filled left to right; a new page is opened when none has room. Freed cells are handed out
/// again to a later cell of the same size or smaller. Knows nothing of textures, so the renderer
/// creates a page's texture when <see cref="Place"/> first answers a cell on it.
/// </summary>
public sealed class AtlasPacker
{
    private readonly List<Page> _pages = new();

    public AtlasPacker(int pageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 1);
        PageSize = pageSize;
    }

    public int PageSize { get; }
    public int PageCount => _pages.Count;

    /// <summary>Finds room for a <paramref name="w"/> × <paramref name="h"/> cell: a freed cell that fits, else a shelf, else a new page.</summary>
    public AtlasCell Place(int w, int h)
    {
        if (w < 1 || h < 1 || w > PageSize || h > PageSize)
            throw new ArgumentOutOfRangeException(nameof(w), $"a {w}x{h} cell does not fit a {PageSize}x{PageSize} page");
        for (var i = 0; i < _pages.Count; i++)
        {
            var free = _pages[i].FreeCells;
            for (var j = 0; j < free.Count; j++)
            {
                var f = free[j];
                if (f.W < w || f.H < h) continue;
                free.RemoveAt(j);
                return f;
            }
        }
        for (var i = 0; i < _pages.Count; i++)
            if (_pages[i].TryPlace(i, w, h, PageSize, out var cell)) return cell;
        _pages.Add(new Page());
        var last = _pages.Count - 1;
        _pages[last].TryPlace(last, w, h, PageSize, out var fresh);
        return fresh;
    }

    /// <summary>Gives a cell back; its whole rectangle is kept for reuse.</summary>
    public void Free(AtlasCell cell)
    {
        if ((uint)cell.Page >= (uint)_pages.Count) throw new ArgumentOutOfRangeException(nameof(cell), "no such page");
        _pages[cell.Page].FreeCells.Add(cell);
    }

    public void Clear() => _pages.Clear();

    private sealed class Page
    {
        public readonly List<AtlasCell> FreeCells = new();
        private readonly List<Shelf> _shelves = new();
        private int _nextY;

        public bool TryPlace(int page, int w, int h, int size, out AtlasCell cell)
        {
            // The shelf that wastes the least height; a shelf over twice as tall as the cell is
            // only used once the page has no room for a new one.
            var best = -1;
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.Height < h || s.X + w > size) continue;
                if (best < 0 || s.Height < _shelves[best].Height) best = i;
            }
            var canOpen = _nextY + h <= size;
            if (best >= 0 && (_shelves[best].Height <= 2 * h || !canOpen))
            {
                var s = _shelves[best];
                cell = new AtlasCell(page, s.X, s.Y, w, h);
                _shelves[best] = s with { X = s.X + w };
                return true;
            }
            if (canOpen)
            {
                _shelves.Add(new Shelf(_nextY, h, w));
                cell = new AtlasCell(page, 0, _nextY, w, h);
                _nextY += h;
                return true;
            }
            cell = default;
            return false;
        }

        private readonly record struct Shelf(int Y, int Height, int X);
    }
}
