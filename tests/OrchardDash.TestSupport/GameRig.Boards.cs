namespace OrchardDash.TestSupport;

internal sealed partial class GameRig
{
    /// <summary>Known boards for the game page, as rows of kind digits (0 for 10), for <see cref="SetBoard"/>.</summary>
    public static class Boards
    {
        /// <summary>
        /// Kind (2r + c) mod 5 + 1: no two equal kinds side by side or one apart in a row or column,
        /// so it has no line and no move.
        /// </summary>
        public static readonly string[] Plain =
        [
            "123451",
            "345123",
            "512345",
            "234512",
            "451234",
            "123451",
            "345123",
            "512345",
        ];

        /// <summary>The plain board with cells overwritten: (row, column, kind) triples.</summary>
        public static string[] With(params (int R, int C, int Kind)[] cells)
        {
            var rows = Plain.Select(r => r.ToCharArray()).ToArray();
            foreach (var (r, c, kind) in cells)
            {
                rows[r][c] = (char)('0' + (kind % 10));
            }

            return rows.Select(r => new string(r)).ToArray();
        }

        /// <summary>(2, 2) moved down makes 6 6 6 in row 3.</summary>
        public static readonly string[] LineOfThree = With((3, 0, 6), (3, 1, 6), (2, 2, 6));

        /// <summary>(2, 2) moved down makes 6 6 6 6 in row 3.</summary>
        public static readonly string[] LineOfFour = With((3, 0, 6), (3, 1, 6), (3, 3, 6), (2, 2, 6));

        /// <summary>(2, 2) moved down makes an L: row 3 columns 0–2 and column 2 rows 3–5.</summary>
        public static readonly string[] LOfFive = With((3, 0, 6), (3, 1, 6), (4, 2, 6), (5, 2, 6), (2, 2, 6));

        /// <summary>(3, 0) and (3, 1) swapped make two separate lines, in column 0 and in column 1.</summary>
        public static readonly string[] TwoLines = With((3, 0, 6), (3, 1, 7), (4, 0, 7), (5, 0, 7), (4, 1, 6), (5, 1, 6));

        /// <summary>
        /// (3, 1) moved left makes 7 7 7 in column 0; the 8 above falls onto row 5 beside two 8s
        /// and clears in turn.
        /// </summary>
        public static readonly string[] Cascade = With((3, 1, 7), (4, 0, 7), (5, 0, 7), (2, 0, 8), (5, 1, 8), (5, 2, 8));
    }
}
