using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TarnEngine;
using TarnEngine.Navigation;

namespace Tarn.Benchmarks;

/// <summary>
/// A 20,000-polygon mesh (a 100 x 100 grid of squares cut in two triangles, one triangle in twenty in
/// an area the paths leave out so they bend): point-to-point paths across it, and batches of 10,000 nearest-point samples
/// as the navigation-mesh ray queries make them. The samples' baseline finds the nearest point by testing
/// every triangle of the same mesh in a plain loop (100 of the samples, against the same 100 through the mesh).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class NavMeshQueryBenchmarks
{
    private const int FewSamples = 100;
    private Vector3[] triangles = [];
    private const int Paths = 100;
    private NavMeshData mesh = null!;
    private readonly NavMeshPath path = new();
    private (Vector3 From, Vector3 To)[] pairs = [];
    private Vector3[] samples = [];

    [GlobalSetup]
    public void Setup()
    {
        const int n = 100;
        var random = new System.Random(11);
        var vertices = new List<Vector3>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x, 0.1f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), z));
        var polygons = new List<int[]>();
        var areas = new List<int>();
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 2, d = a + n + 1;
                polygons.Add([a, b, c]);
                polygons.Add([a, c, d]);
                areas.Add(0);
                areas.Add(random.Next(10) == 0 ? 1 : 0);
            }
        }
        mesh = new NavMeshData(vertices, polygons, areas);
        triangles = new Vector3[polygons.Count * 3];
        for (int t = 0; t < polygons.Count; t++)
        {
            for (int k = 0; k < 3; k++)
                triangles[t * 3 + k] = vertices[polygons[t][k]];
        }
        NavMesh.AddNavMeshData(mesh);
        pairs = new (Vector3, Vector3)[Paths];
        for (int i = 0; i < Paths; i++)
            pairs[i] = (new Vector3(random.NextSingle() * 99.5f, 0f, random.NextSingle() * 99.5f), new Vector3(random.NextSingle() * 99.5f, 0f, random.NextSingle() * 99.5f));
        samples = new Vector3[10_000];
        // Along one ray's segment, as the stepped navigation-mesh ray samples it.
        var from = new Vector3(10f, 3f, 10f);
        var to = new Vector3(90f, -3f, 70f);
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Vector3.Lerp(from, to, i / (float)(samples.Length - 1));
        if (HundredSamples() != HundredSamplesEveryTriangle())
            throw new InvalidOperationException("The sample baseline finds other points than the mesh's query.");
    }

    [GlobalCleanup]
    public void Cleanup() => NavMesh.RemoveNavMeshData(mesh);

    /// <summary>One path; the mask leaves out area 1, so one triangle in twenty is a hole.</summary>
    [Benchmark(OperationsPerInvoke = Paths)]
    [BenchmarkCategory("Path")]
    public int PathAcrossTheMesh()
    {
        int corners = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            NavMesh.CalculatePath(pairs[i].From, pairs[i].To, 1, path);
            corners += path.cornerCount;
        }
        return corners;
    }

    /// <summary>One query of 10,000 nearest-point samples with radius 0.5.</summary>
    [Benchmark]
    [BenchmarkCategory("Query")]
    public int TenThousandSamples()
    {
        int found = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (NavMesh.SamplePosition(samples[i], out _, 0.5f, NavMesh.AllAreas))
                found++;
        }
        return found;
    }

    /// <summary>Per sample, the corners of the triangles whose bounds lie within the radius of it.</summary>
    public Vector3[][] SampleCandidates()
    {
        var result = new Vector3[samples.Length][];
        var list = new List<Vector3>();
        for (int i = 0; i < samples.Length; i++)
        {
            list.Clear();
            var p = samples[i];
            for (int t = 0; t < triangles.Length; t += 3)
            {
                var min = Vector3.Min(Vector3.Min(triangles[t], triangles[t + 1]), triangles[t + 2]);
                var max = Vector3.Max(Vector3.Max(triangles[t], triangles[t + 1]), triangles[t + 2]);
                if ((Vector3.Min(Vector3.Max(p, min), max) - p).sqrMagnitude <= 0.5f * 0.5f)
                    list.AddRange([triangles[t], triangles[t + 1], triangles[t + 2]]);
            }
            result[i] = [.. list];
        }
        return result;
    }

    /// <summary>The 10,000 samples, each tested against its candidate triangles only, in a plain loop.</summary>
    public int CandidateLoopSamples(Vector3[][] candidates)
    {
        int found = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (NearestWithinRadius(samples[i], candidates[i]))
                found++;
        }
        return found;
    }

    /// <summary>Every 100th sample through the mesh's query.</summary>
    [Benchmark(OperationsPerInvoke = FewSamples)]
    [BenchmarkCategory("Sample")]
    public int HundredSamples()
    {
        int found = 0;
        for (int i = 0; i < samples.Length; i += samples.Length / FewSamples)
        {
            if (NavMesh.SamplePosition(samples[i], out _, 0.5f, NavMesh.AllAreas))
                found++;
        }
        return found;
    }

    /// <summary>The same samples, each tested against every triangle for the nearest point within the radius.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = FewSamples)]
    [BenchmarkCategory("Sample")]
    public int HundredSamplesEveryTriangle()
    {
        int found = 0;
        var tris = triangles;
        for (int i = 0; i < samples.Length; i += samples.Length / FewSamples)
        {
            if (NearestWithinRadius(samples[i], tris))
                found++;
        }
        return found;
    }

    // The nearest point's distance over every triangle of the list, as the mesh's query finds it; whether
    // it lies within the samples' radius. The plain loop both baselines run.
    private static bool NearestWithinRadius(Vector3 p, Vector3[] tris)
    {
        float best = 0.5f * 0.5f;
        bool hit = false;
        for (int t = 0; t < tris.Length; t += 3)
        {
            float d = (NavMeshData.ClosestOnTriangle(p, tris[t], tris[t + 1], tris[t + 2]) - p).sqrMagnitude;
            if (d <= best)
            {
                best = d;
                hit = true;
            }
        }
        return hit;
    }
}
