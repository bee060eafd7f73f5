using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OrchardDash;

/// <summary>
/// The board model: a grid of piece kinds and the rules the game turns on. It builds a random board
/// without a line, lists every cell of every line (the match list), finds one swap that would make
/// a line (the hint pair) and reshuffles the pieces until no line stands. It knows nothing of
/// pictures or time; random numbers come from <see cref="publicMethods.Random"/> at call time.
/// </summary>
/// <remarks>
/// Cells are named by cell keys, row "_" column ("3_5"), and pieces by piece keys, "b_" and the
/// cell key ("b_3_5"). The game page holds the very list object of <see cref="mapArray"/> and
/// changes it in place; <see cref="getArray"/> replaces it, <see cref="cutCard"/> does not.
/// </remarks>
public sealed class Map
{
    static Map() => Reset();

    /// <summary>Rows of the grid; row 0 is the top row.</summary>
    public static int ROWS;

    /// <summary>Columns of the grid; column 0 is the left column.</summary>
    public static int COLS;

    /// <summary>Kinds in play in the current level; kinds are numbered 1 to this.</summary>
    public static int picCounts;

    /// <summary>Kinds that exist.</summary>
    public static int MAX_PIC;

    /// <summary>The counts a new process starts with; the only copy of them.</summary>
    internal static void Reset()
    {
        ROWS = 8;
        COLS = 6;
        picCounts = 6;
        MAX_PIC = 10;
    }

    /// <summary>
    /// Whole-grid tries of <see cref="getArray"/> and <see cref="cutCard"/> before they turn to the
    /// bounded search. A random grid of six or more kinds has no line on at least one try in six,
    /// so in play 200 tries all fail with a chance below 1e-15.
    /// </summary>
    internal const int GridTries = 200;

    /// <summary>Cells the bounded search may place (counting the ones it takes back) before it gives up.</summary>
    internal const int SearchBudget = 200_000;

    // Grids up to this many cells are copied to the stack for the scans.
    private const int StackCells = 256;

    // Cell and piece keys are made once per cell and shared, so that the scans build no strings.
    private const int KeyCacheSide = 32;
    private static readonly string?[] s_cellKeys = new string?[KeyCacheSide * KeyCacheSide];
    private static readonly string?[] s_pieceKeys = new string?[KeyCacheSide * KeyCacheSide];

    /// <summary>The board: <see cref="ROWS"/> rows of <see cref="COLS"/> kinds.</summary>
    public List<List<int>> mapArray = new();

    /// <summary>The match list of the last <see cref="findCancel"/>; null once the page has cleared it.</summary>
    public List<string>? cancelArray;

    /// <summary>
    /// The hint pair of the last successful <see cref="findRoad"/>: the cell of the piece that moves,
    /// then the cell it moves into. A failed search leaves it as it was.
    /// </summary>
    public List<string>? hintArray;

    /// <summary>Sets the number of kinds in play; 0 stands for the default of 6.</summary>
    public void init(int _num) => picCounts = _num == 0 ? 6 : _num;

    /// <summary>
    /// Makes a new grid without a line. Whole random grids are drawn and thrown away while they
    /// hold a line; after <see cref="GridTries"/> tries a grid is built cell by cell from kinds that
    /// make no line (always possible with three or more kinds, searched for with fewer).
    /// </summary>
    public void getArray()
    {
        if (picCounts > MAX_PIC)
        {
            picCounts = MAX_PIC;
        }

        var rows = ROWS;
        var cols = COLS;
        var kinds = picCounts;
        var random = publicMethods.Random;
        var grid = new List<List<int>>(rows);
        for (var r = 0; r < rows; r++)
        {
            grid.Add(new List<int>(cols));
        }

        var lineFree = false;
        for (var attempt = 0; attempt < GridTries && !lineFree; attempt++)
        {
            for (var r = 0; r < rows; r++)
            {
                var row = grid[r];
                row.Clear();
                for (var c = 0; c < cols; c++)
                {
                    row.Add(random.Int(1, kinds + 1));
                }
            }

            lineFree = !HasLine(grid, rows, cols);
        }

        if (!lineFree)
        {
            // Any count of each kind will do; with fewer than one kind the draws above gave all 1s.
            var kindValues = new int[Math.Max(1, kinds)];
            for (var i = 0; i < kindValues.Length; i++)
            {
                kindValues[i] = i + 1;
            }

            var cells = new int[rows * cols];
            if (TryArrange(cells, rows, cols, kindValues, null))
            {
                WriteGrid(grid, cells, rows, cols);
            }
        }

        mapArray = grid;
        findCancel();
    }

    /// <summary>
    /// Builds a new match list in <see cref="cancelArray"/>: the cells of every horizontal and then
    /// every vertical run of three or more of one kind, each cell once at its last occurrence.
    /// </summary>
    /// <returns>True when the grid holds at least one line.</returns>
    public bool findCancel()
    {
        var list = new List<string>();
        cancelArray = list;

        var rows = ROWS;
        var cols = COLS;
        var n = rows * cols;
        Span<int> g = n <= StackCells ? stackalloc int[n] : new int[n];
        CopyGrid(mapArray, g, rows, cols);

        // Counted first, so that the list is given its room once and never grows.
        var count = AddLineCells(g, rows, cols, null);
        if (count == 0)
        {
            return false;
        }

        list.Capacity = count;
        AddLineCells(g, rows, cols, list);
        distinctArray(list);
        return true;
    }

    /// <summary>
    /// The cells of every horizontal and then every vertical run of three or more of one kind, in
    /// scan order and with repeats, added to <paramref name="list"/> when there is one.
    /// </summary>
    /// <returns>How many cells there are, repeats included.</returns>
    private static int AddLineCells(ReadOnlySpan<int> g, int rows, int cols, List<string>? list)
    {
        var count = 0;
        for (var r = 0; r < rows; r++)
        {
            var rowStart = r * cols;
            for (var c = 0; c <= cols - 3; c++)
            {
                var k = g[rowStart + c];
                if (g[rowStart + c + 1] != k || g[rowStart + c + 2] != k)
                {
                    continue;
                }

                var end = c + 3;
                while (end < cols && g[rowStart + end] == k)
                {
                    end++;
                }

                count += end - c;
                for (var cell = c; list is not null && cell < end; cell++)
                {
                    list.Add(CellKey(r, cell));
                }
            }
        }

        for (var c = 0; c < cols; c++)
        {
            for (var r = 0; r <= rows - 3; r++)
            {
                var k = g[(r * cols) + c];
                if (g[((r + 1) * cols) + c] != k || g[((r + 2) * cols) + c] != k)
                {
                    continue;
                }

                var end = r + 3;
                while (end < rows && g[(end * cols) + c] == k)
                {
                    end++;
                }

                count += end - r;
                for (var cell = r; list is not null && cell < end; cell++)
                {
                    list.Add(CellKey(cell, c));
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Looks for one swap of side neighbours that makes a line: first every horizontal possibility,
    /// row by row, then every vertical one, column by column, and at each cell the patterns in a
    /// fixed order. On success the pair goes to <see cref="hintArray"/>.
    /// </summary>
    /// <returns>True when a move was found; otherwise <see cref="hintArray"/> is left as it was.</returns>
    public bool findRoad()
    {
        var rows = ROWS;
        var cols = COLS;
        var n = rows * cols;
        Span<int> g = n <= StackCells ? stackalloc int[n] : new int[n];
        CopyGrid(mapArray, g, rows, cols);

        // Horizontal: a pair at (r, c), (r, c+1) or a gap at (r, c), (r, c+2).
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c <= cols - 2; c++)
            {
                var k = g[(r * cols) + c];
                if (Is(g, rows, cols, r, c + 1, k))
                {
                    if (Is(g, rows, cols, r - 1, c - 1, k)) { return Hint(c - 1, r - 1, c - 1, r); }
                    if (Is(g, rows, cols, r - 1, c + 2, k)) { return Hint(c + 2, r - 1, c + 2, r); }
                    if (Is(g, rows, cols, r, c - 2, k)) { return Hint(c - 2, r, c - 1, r); }
                    if (Is(g, rows, cols, r, c + 3, k)) { return Hint(c + 3, r, c + 2, r); }
                    if (Is(g, rows, cols, r + 1, c - 1, k)) { return Hint(c - 1, r + 1, c - 1, r); }
                    if (Is(g, rows, cols, r + 1, c + 2, k)) { return Hint(c + 2, r + 1, c + 2, r); }
                }
                else if (Is(g, rows, cols, r, c + 2, k))
                {
                    if (Is(g, rows, cols, r - 1, c + 1, k)) { return Hint(c + 1, r - 1, c + 1, r); }
                    if (Is(g, rows, cols, r + 1, c + 1, k)) { return Hint(c + 1, r + 1, c + 1, r); }
                    if (Is(g, rows, cols, r, c - 1, k)) { return Hint(c + 2, r, c + 1, r); }
                    if (Is(g, rows, cols, r, c + 3, k)) { return Hint(c, r, c + 1, r); }
                }
            }
        }

        // Vertical: a pair at (r, c), (r+1, c) or a gap at (r, c), (r+2, c).
        for (var c = 0; c < cols; c++)
        {
            for (var r = 0; r <= rows - 2; r++)
            {
                var k = g[(r * cols) + c];
                if (Is(g, rows, cols, r + 1, c, k))
                {
                    if (Is(g, rows, cols, r - 2, c, k)) { return Hint(c, r - 2, c, r - 1); }
                    if (Is(g, rows, cols, r - 1, c - 1, k)) { return Hint(c - 1, r - 1, c, r - 1); }
                    if (Is(g, rows, cols, r - 1, c + 1, k)) { return Hint(c + 1, r - 1, c, r - 1); }
                    if (Is(g, rows, cols, r + 2, c - 1, k)) { return Hint(c - 1, r + 2, c, r + 2); }
                    if (Is(g, rows, cols, r + 2, c + 1, k)) { return Hint(c + 1, r + 2, c, r + 2); }
                    if (Is(g, rows, cols, r + 3, c, k)) { return Hint(c, r + 3, c, r + 2); }
                }
                else if (Is(g, rows, cols, r + 2, c, k))
                {
                    if (Is(g, rows, cols, r + 1, c - 1, k)) { return Hint(c - 1, r + 1, c, r + 1); }
                    if (Is(g, rows, cols, r + 1, c + 1, k)) { return Hint(c + 1, r + 1, c, r + 1); }
                    if (Is(g, rows, cols, r - 1, c, k)) { return Hint(c, r + 2, c, r + 1); }
                    if (Is(g, rows, cols, r + 3, c, k)) { return Hint(c, r, c, r + 1); }
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Reshuffles the pieces on the grid, in place, until no line stands; the count of each kind
    /// never changes. After <see cref="GridTries"/> shuffles that all left a line, a bounded search
    /// looks for a line-free arrangement of the same pieces; when it finds none (a grid of one kind,
    /// say) the last shuffle stays.
    /// </summary>
    public void cutCard()
    {
        var rows = ROWS;
        var cols = COLS;
        var lineFree = false;
        for (var attempt = 0; attempt < GridTries && !lineFree; attempt++)
        {
            var kinds = new List<int>(rows * cols);
            for (var r = 0; r < rows; r++)
            {
                var row = mapArray[r];
                for (var c = 0; c < cols; c++)
                {
                    kinds.Add(row[c]);
                }
            }

            var shuffled = publicMethods.RandomArray(kinds);
            var i = 0;
            for (var r = 0; r < rows; r++)
            {
                var row = mapArray[r];
                for (var c = 0; c < cols; c++)
                {
                    row[c] = shuffled[i++];
                }
            }

            lineFree = !HasLine(mapArray, rows, cols);
        }

        if (!lineFree)
        {
            var cells = new int[rows * cols];
            CopyGrid(mapArray, cells, rows, cols);
            CountKinds(cells, out var kindValues, out var counts);
            if (TryArrange(cells, rows, cols, kindValues, counts))
            {
                WriteGrid(mapArray, cells, rows, cols);
            }
        }

        findCancel();
    }

    /// <summary>
    /// Removes repeated keys in place. Each key stays once, at its last occurrence, and the kept
    /// keys keep their order: [a, b, c, d, b, c, d] becomes [a, b, c, d].
    /// </summary>
    public void distinctArray(List<string> array)
    {
        for (var i = array.Count - 1; i > 0; i--)
        {
            var key = array[i];
            for (var j = i - 1; j >= 0; j--)
            {
                if (string.Equals(array[j], key, StringComparison.Ordinal))
                {
                    array.RemoveAt(j);
                    i--;
                }
            }
        }
    }

    /// <summary>Replaces <see cref="hintArray"/> by [cell key (r1, c1), cell key (r2, c2)]; columns come first.</summary>
    public void addHintArray(int c1, int r1, int c2, int r2) => hintArray = [CellKey(r1, c1), CellKey(r2, c2)];

    /// <summary>The cell key of (row, col): "3_5".</summary>
    public static string CellKey(int row, int col)
    {
        if ((uint)row < KeyCacheSide && (uint)col < KeyCacheSide)
        {
            ref var slot = ref s_cellKeys[(row * KeyCacheSide) + col];
            return slot ??= MakeCellKey(row, col);
        }

        return MakeCellKey(row, col);
    }

    /// <summary>The piece key of (row, col): "b_3_5", the name under which the page keeps the piece.</summary>
    public static string PieceKey(int row, int col)
    {
        if ((uint)row < KeyCacheSide && (uint)col < KeyCacheSide)
        {
            ref var slot = ref s_pieceKeys[(row * KeyCacheSide) + col];
            return slot ??= "b_" + CellKey(row, col);
        }

        return "b_" + MakeCellKey(row, col);
    }

    /// <summary>Reads a cell key back: split at "_", both parts decimal, row first.</summary>
    public static (int Row, int Col) ParseCellKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var span = key.AsSpan();
        var split = span.IndexOf('_');
        if (split < 0)
        {
            throw new FormatException("A cell key is row \"_\" column: " + key);
        }

        var row = int.Parse(span[..split], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var col = int.Parse(span[(split + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return (row, col);
    }

    private static string MakeCellKey(int row, int col) =>
        row.ToString(CultureInfo.InvariantCulture) + "_" + col.ToString(CultureInfo.InvariantCulture);

    private bool Hint(int c1, int r1, int c2, int r2)
    {
        addHintArray(c1, r1, c2, r2);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Is(ReadOnlySpan<int> g, int rows, int cols, int r, int c, int k) =>
        (uint)r < (uint)rows && (uint)c < (uint)cols && g[(r * cols) + c] == k;

    private static void CopyGrid(List<List<int>> grid, Span<int> cells, int rows, int cols)
    {
        for (var r = 0; r < rows; r++)
        {
            CollectionsMarshal.AsSpan(grid[r])[..cols].CopyTo(cells.Slice(r * cols, cols));
        }
    }

    private static void WriteGrid(List<List<int>> grid, ReadOnlySpan<int> cells, int rows, int cols)
    {
        for (var r = 0; r < rows; r++)
        {
            cells.Slice(r * cols, cols).CopyTo(CollectionsMarshal.AsSpan(grid[r]));
        }
    }

    private static bool HasLine(List<List<int>> grid, int rows, int cols)
    {
        var n = rows * cols;
        Span<int> g = n <= StackCells ? stackalloc int[n] : new int[n];
        CopyGrid(grid, g, rows, cols);
        return HasLine(g, rows, cols);
    }

    private static bool HasLine(ReadOnlySpan<int> g, int rows, int cols)
    {
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c <= cols - 3; c++)
            {
                var i = (r * cols) + c;
                if (g[i + 1] == g[i] && g[i + 2] == g[i])
                {
                    return true;
                }
            }
        }

        for (var r = 0; r <= rows - 3; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var i = (r * cols) + c;
                if (g[i + cols] == g[i] && g[i + (2 * cols)] == g[i])
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void CountKinds(ReadOnlySpan<int> cells, out int[] kindValues, out int[] counts)
    {
        var values = new List<int>();
        var tally = new List<int>();
        foreach (var v in cells)
        {
            var at = values.IndexOf(v);
            if (at < 0)
            {
                values.Add(v);
                tally.Add(1);
            }
            else
            {
                tally[at]++;
            }
        }

        kindValues = values.ToArray();
        counts = tally.ToArray();
    }

    /// <summary>
    /// An upper bound on the pieces of one kind that the cells from (r, c) on, in row order, can
    /// still take without a line: a run of L cells holds at most L − L / 3 of one kind, counted
    /// along the rows and along the columns, whichever is less.
    /// </summary>
    private static int Room(int rows, int cols, int r, int c)
    {
        var rest = cols - c;
        var byRows = rest - (rest / 3) + ((rows - r - 1) * (cols - (cols / 3)));
        var below = rows - r - 1;
        var byCols = 0;
        for (var x = 0; x < cols; x++)
        {
            var left = x >= c ? below + 1 : below;
            byCols += left - (left / 3);
        }

        return Math.Min(byRows, byCols);
    }

    /// <summary>
    /// Depth-first search, cell by cell in row order, for a grid without a line. Each cell takes
    /// a kind that does not complete a line with the two cells to its left or the two above it; in
    /// row order every line is caught at its last cell, so a full grid built this way has none.
    /// The kinds at each cell are tried in random order, weighted by how many pieces of each kind
    /// are left (<paramref name="counts"/>; null means any number of each). With three or more
    /// unlimited kinds a cell always has a choice and the search never steps back.
    /// </summary>
    /// <returns>True with the arrangement in <paramref name="cells"/>; false when none turned up
    /// within <see cref="SearchBudget"/> placements or none exists.</returns>
    private static bool TryArrange(int[] cells, int rows, int cols, int[] kindValues, int[]? counts)
    {
        var n = rows * cols;
        if (n == 0)
        {
            return true;
        }

        var m = kindValues.Length;
        var random = publicMethods.Random;
        var order = new int[n * m];
        var orderCount = new int[n];
        var tried = new int[n];
        var weights = new int[m];
        var cell = 0;
        var placed = 0;
        var entering = true;
        while (true)
        {
            if (entering)
            {
                var r = cell / cols;
                var c = cell - (r * cols);
                var total = 0;
                var room = counts is null ? int.MaxValue : Room(rows, cols, r, c);
                for (var j = 0; j < m; j++)
                {
                    if (counts is not null && counts[j] > room)
                    {
                        // Too many of one kind left for the cells left: no choice here can succeed.
                        total = 0;
                        break;
                    }

                    var v = kindValues[j];
                    var w = counts is null ? 1 : counts[j];
                    if ((c >= 2 && cells[cell - 1] == v && cells[cell - 2] == v)
                        || (r >= 2 && cells[cell - cols] == v && cells[cell - (2 * cols)] == v))
                    {
                        w = 0;
                    }

                    weights[j] = w;
                    total += w;
                }

                // Weighted order without replacement.
                var count = 0;
                while (total > 0)
                {
                    var pick = random.Int(0, total);
                    var j = 0;
                    while (pick >= weights[j])
                    {
                        pick -= weights[j];
                        j++;
                    }

                    order[(cell * m) + count++] = j;
                    total -= weights[j];
                    weights[j] = 0;
                }

                orderCount[cell] = count;
                tried[cell] = 0;
            }
            else
            {
                // Back from a dead end below: give this cell's kind back and try its next one.
                if (counts is not null)
                {
                    counts[order[(cell * m) + tried[cell]]]++;
                }

                tried[cell]++;
            }

            if (tried[cell] < orderCount[cell])
            {
                var j = order[(cell * m) + tried[cell]];
                cells[cell] = kindValues[j];
                if (counts is not null)
                {
                    counts[j]--;
                }

                if (++placed > SearchBudget)
                {
                    return false;
                }

                cell++;
                if (cell == n)
                {
                    return true;
                }

                entering = true;
            }
            else
            {
                cell--;
                if (cell < 0)
                {
                    return false;
                }

                entering = false;
            }
        }
    }
}
