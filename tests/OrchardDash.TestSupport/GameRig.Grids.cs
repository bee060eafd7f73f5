namespace OrchardDash.TestSupport;

internal sealed partial class GameRig
{
    /// <summary>Grids for the board rules (lists of rows of kinds) and a brute-force reference for lines and moves.</summary>
    public static class Grids
    {
        /// <summary>
        /// Four kinds in 2 × 2 blocks: every block holds pairs both ways, yet no swap makes a line.
        /// The board benchmarks use the same grid.
        /// </summary>
        public static readonly string[] NoMoveBlocks =
        [
            "112211",
            "112211",
            "334433",
            "334433",
            "112211",
            "112211",
            "334433",
            "334433",
        ];

        /// <summary>
        /// The blocks with one vertical move, 5_4 into 5_5, that the search meets at the very last cell
        /// it scans (column 5, row 6). The board benchmarks use the same grid.
        /// </summary>
        public static readonly string[] LastMove =
        [
            "112211",
            "112211",
            "334433",
            "334433",
            "112211",
            "112261",
            "334436",
            "334436",
        ];

        /// <summary>Kind (2r + c) mod 5 + 1: no two equal cells side by side or one cell apart in a row or column.</summary>
        public static int Plain(int r, int c) => ((2 * r) + c) % 5 + 1;

        public static List<List<int>> Parse(params string[] rows)
        {
            var grid = new List<List<int>>();
            foreach (var row in rows)
            {
                grid.Add(row.Select(ch => ch - '0').ToList());
            }

            return grid;
        }

        /// <summary>
        /// The plain grid with groups of cells overwritten, written "7:5,2 5,3 4,1; 8:0,0 0,1": the kind,
        /// a colon, then row,column pairs.
        /// </summary>
        public static List<List<int>> Overlay(string groups)
        {
            var grid = new List<List<int>>();
            for (var r = 0; r < Map.ROWS; r++)
            {
                var row = new List<int>();
                for (var c = 0; c < Map.COLS; c++)
                {
                    row.Add(Plain(r, c));
                }

                grid.Add(row);
            }

            foreach (var group in groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = group.Split(':');
                var kind = int.Parse(parts[0]);
                foreach (var cell in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var rc = cell.Split(',');
                    grid[int.Parse(rc[0])][int.Parse(rc[1])] = kind;
                }
            }

            return grid;
        }

        public static string[] Keys(string spaced) => spaced.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        public static List<List<int>> Copy(List<List<int>> grid) => grid.Select(row => row.ToList()).ToList();

        /// <summary>Every cell that lies in a horizontal or vertical run of three or more of one kind.</summary>
        public static HashSet<(int Row, int Col)> LineCells(List<List<int>> g)
        {
            var cells = new HashSet<(int, int)>();
            var rows = g.Count;
            var cols = g[0].Count;
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < cols; c++)
                {
                    var k = g[r][c];
                    if (c + 2 < cols && g[r][c + 1] == k && g[r][c + 2] == k)
                    {
                        cells.UnionWith([(r, c), (r, c + 1), (r, c + 2)]);
                    }

                    if (r + 2 < rows && g[r + 1][c] == k && g[r + 2][c] == k)
                    {
                        cells.UnionWith([(r, c), (r + 1, c), (r + 2, c)]);
                    }
                }
            }

            return cells;
        }

        public static bool HasLine(List<List<int>> g) => LineCells(g).Count > 0;

        /// <summary>Whether swapping the two cells makes a line (the grid is left as it was).</summary>
        public static bool SwapMakesLine(List<List<int>> g, int r1, int c1, int r2, int c2)
        {
            (g[r1][c1], g[r2][c2]) = (g[r2][c2], g[r1][c1]);
            var line = HasLine(g);
            (g[r1][c1], g[r2][c2]) = (g[r2][c2], g[r1][c1]);
            return line;
        }

        /// <summary>Every swap of side neighbours that makes a line, each as (upper or left cell, other cell).</summary>
        public static List<(int R1, int C1, int R2, int C2)> Moves(List<List<int>> g)
        {
            var moves = new List<(int, int, int, int)>();
            var rows = g.Count;
            var cols = g[0].Count;
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < cols; c++)
                {
                    if (c + 1 < cols && SwapMakesLine(g, r, c, r, c + 1))
                    {
                        moves.Add((r, c, r, c + 1));
                    }

                    if (r + 1 < rows && SwapMakesLine(g, r, c, r + 1, c))
                    {
                        moves.Add((r, c, r + 1, c));
                    }
                }
            }

            return moves;
        }

        public static Dictionary<int, int> Counts(List<List<int>> g)
        {
            var counts = new Dictionary<int, int>();
            foreach (var v in g.SelectMany(row => row))
            {
                counts[v] = counts.GetValueOrDefault(v) + 1;
            }

            return counts;
        }
    }
}
