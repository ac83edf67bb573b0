/*
 * Adds a report column that divides a benchmark's mean time by its parameter named Triangles. Both
 * GetValue overloads end in the same calculation; the other members tell BenchmarkDotNet how to
 * place and label the column.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kestrune.Benchmarks;

/// <summary>Mean time divided by the benchmark's <c>Triangles</c> parameter: the cost that should stay flat as meshes grow.</summary>
public sealed class PerTriangleColumn : IColumn
{
    public string Id => nameof(PerTriangleColumn);

    public string ColumnName => "Time/triangle";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Mean time per source triangle";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // A case without statistics or a positive int Triangles shows NA, which also rules out
        // dividing by zero.
        if (statistics is null || benchmarkCase.Parameters["Triangles"] is not int triangles || triangles <= 0)
        {
            return "NA";
        }

        // Mean is a double in nanoseconds: 2,000,000 over 100,000 triangles gives 20.000 ns,
        // whatever time unit the style asks for.
        return $"{statistics.Mean / triangles:0.000} ns";
    }

    public override string ToString() => ColumnName;
}
