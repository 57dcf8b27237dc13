/*
 * Collects rows as text and writes them only in Print, because column widths depend on the longest
 * cell of every row.
 */
namespace Bettascape.Bench.Harness;

/// <summary>Prints rows as an aligned plain-text table (also valid Markdown).</summary>
internal sealed class Table
{
    private readonly string[] _header;
    private readonly List<string[]> _rows = new();

    public Table(params string[] header) => _header = header;

    public void Add(params string[] row) => _rows.Add(row);

    /// <summary>
    /// A row may have fewer cells than the header but not more, as Line looks up a width for each
    /// cell.
    /// </summary>
    public void Print(TextWriter? to = null)
    {
        to ??= Console.Out;
        var widths = new int[_header.Length];
        foreach (var r in _rows.Prepend(_header))
        {
            for (var i = 0; i < r.Length && i < widths.Length; i++) widths[i] = Math.Max(widths[i], r[i].Length);
        }
        void Line(string[] r) => to.WriteLine("| " + string.Join(" | ", r.Select((c, i) => c.PadRight(widths[i]))) + " |");
        Line(_header);
        // Two more dashes than the width cover the spaces around each cell.
        to.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var r in _rows) Line(r);
    }
}
