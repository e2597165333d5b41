/*
 * Measures turning one tab-separated text into rows of integers in three ways. Setup builds the
 * text once and the benchmarks only read it, so their runs do not affect one another. Two
 * hand-written loops give the comparison: one keeps bare arrays, the other also keeps row objects
 * and three dictionaries. The third passes the text to TableFile with IntRow as the row type,
 * whose Parse override turns a row's cells into numbers.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quarnel.Table;

namespace Tarn.Benchmarks;

/// <summary>A 10,000-row, 20-column table into typed rows, against a plain split-and-parse loop.</summary>
[MemoryDiagnoser]
public class SettingTableBenchmarks
{
    private const int Rows = 10_000, Columns = 20;
    private string text = string.Empty;

    public sealed class IntRow : TableRow
    {
        public readonly int[] Fields = new int[Columns];

        /// <summary>
        /// Cells are taken by position, so cellStrs must hold at least Columns entries.
        /// </summary>
        public override void Parse(string[] cellStrs)
        {
            for (int i = 0; i < Columns; i++) Fields[i] = Get_int(cellStrs[i], string.Empty);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        // Two header lines, the names C0 to C19 and then the type of each column, come before the
        // data; the plain loops step over them with two ReadLine calls.
        sb.AppendJoin('\t', Enumerable.Range(0, Columns).Select(i => "C" + i)).Append('\n');
        sb.AppendJoin('\t', Enumerable.Repeat("int", Columns)).Append('\n');
        // A cell holds r * 20 + c, so row 1 starts at 20 and the last cell is 199,999. No value
        // repeats, which keeps the first-column keys distinct in byKey.
        for (int r = 0; r < Rows; r++)
            sb.AppendJoin('\t', Enumerable.Range(0, Columns).Select(c => (r * Columns + c).ToString(CultureInfo.InvariantCulture))).Append('\n');
        text = sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public int PlainSplitAndParse()
    {
        var rows = new List<int[]>(Rows);
        using var reader = new StringReader(text);
        reader.ReadLine();
        reader.ReadLine();
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            string[] cells = line.Split('\t');
            var fields = new int[Columns];
            for (int i = 0; i < Columns; i++) fields[i] = int.Parse(cells[i], CultureInfo.InvariantCulture);
            rows.Add(fields);
        }
        return rows.Count;
    }

    /// <summary>
    /// The plain loop again, but keeping what the table's data model must keep alive: a row object with
    /// its fields, its key text, and maps by row number (twice) and by key. The floor for the table.
    /// </summary>
    [Benchmark]
    public int PlainLoopKeepingRows()
    {
        var byNumber = new Dictionary<int, KeptRow>(Rows);
        var cellsByNumber = new Dictionary<int, KeptRow>(Rows);
        var byKey = new Dictionary<object, KeptRow>(Rows);
        using var reader = new StringReader(text);
        reader.ReadLine();
        reader.ReadLine();
        string? line;
        int n = 1;
        while ((line = reader.ReadLine()) != null)
        {
            string[] cells = line.Split('\t');
            var row = new KeptRow { Key = cells[0] };
            for (int i = 0; i < Columns; i++) row.Fields[i] = int.Parse(cells[i], CultureInfo.InvariantCulture);
            byNumber[n] = row;
            cellsByNumber[n] = row;
            byKey[row.Key] = row;
            n++;
        }
        return byNumber.Count;
    }

    public sealed class KeptRow
    {
        public readonly int[] Fields = new int[Columns];
        public string Key = string.Empty;
    }

    [Benchmark]
    public int TableFileTypedRows() => new TableFile<IntRow>(text).GetHeight();
}
