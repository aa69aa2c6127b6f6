using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace VyxShell.Bench;

/// <summary>
/// Median of a case over the median of its group's baseline: on a shared machine a few slow
/// iterations move the mean-based ratio far more than the median.
/// </summary>
public sealed class MedianRatio : IColumn
{
    public string Id => nameof(MedianRatio);
    public string ColumnName => "Ratio (median)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Baseline;
    public int PriorityInCategory => 1;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Median of the case / median of the baseline of its group";

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        double? own = summary[benchmarkCase]?.ResultStatistics?.Median;
        double? reference = baseline is null ? null : summary[baseline]?.ResultStatistics?.Median;
        return own is double a && reference is double b && b > 0
            ? (a / b).ToString("0.00", CultureInfo.InvariantCulture)
            : "?";
    }
}

/// <summary>Adds <see cref="MedianRatio"/> to a benchmark class.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class MedianRatioColumnAttribute : ColumnConfigBaseAttribute
{
    public MedianRatioColumnAttribute() : base(new MedianRatio()) { }
}
