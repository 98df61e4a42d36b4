using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace CinderMarrow.Bench;

/// <summary>
/// A frame of a run at the start and after the sphere has climbed 2,000: the course is chained ahead and
/// removed behind, so the frame cost and the live objects, colliders and routines stay the same.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class RunBench
{
    private RunWorld _world = null!;

    [Params(0f, 2000f)]
    public float Height { get; set; }

    [GlobalSetup]
    public void Setup() => _world = RunWorld.Climbed(Height);

    [Benchmark]
    public void RunFrame() => _world.Game.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>Adds the live counts of each case, taken from a world climbed the same way.</summary>
    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new CountColumn("Objects", w => w.LiveObjects));
            AddColumn(new CountColumn("Colliders", w => w.Game.Physics.ColliderCount));
            AddColumn(new CountColumn("Routines", w => w.Game.Routines.Count));
        }
    }

    private sealed class CountColumn(string name, Func<RunWorld, int> count) : IColumn
    {
        private static readonly Dictionary<float, RunWorld> Worlds = new();

        public string Id => "Run" + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{name} alive in the run's frame";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var height = (float)benchmarkCase.Parameters["Height"];
            if (!Worlds.TryGetValue(height, out var world)) Worlds[height] = world = RunWorld.Climbed(height);
            return count(world).ToString();
        }
    }
}
