using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// A column of the summary whose cell for a benchmark case is text worked out by the benchmark itself (a second
/// measurement, a count), once per method and parameter set: the summary asks for a cell several times.
/// </summary>
/// <param name="name">The column's heading.</param>
/// <param name="legend">What the column means, under the table.</param>
/// <param name="numeric">Whether the cells are plain numbers.</param>
internal abstract class TextColumn(string name, string legend, bool numeric = false) : IColumn
{
    private readonly Dictionary<string, string> values = [];

    public string Id => GetType().Name;

    public string ColumnName => name;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => numeric;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        string key = benchmarkCase.Descriptor.WorkloadMethod.Name + " " + benchmarkCase.Parameters.DisplayInfo;
        if (!values.TryGetValue(key, out string? text))
        {
            text = Compute(benchmarkCase);
            values[key] = text;
        }

        return text;
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    /// <summary>The cell of <paramref name="benchmarkCase"/>.</summary>
    protected abstract string Compute(BenchmarkCase benchmarkCase);
}
