/*
 * Times the mesh cutter and the transparent-triangle sorter in two separate benchmark classes that
 * share only the sphere builder. Each class builds its host, meshes and jobs once in its global
 * setup, so the benchmark methods time the cut or sort alone. The cut jobs are kept in fields and
 * passed again on every invocation.
 */
using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// The mesh tools: one cut of a 20,000-triangle sphere through its centre; eight 50,000-triangle
/// spheres cut on the workers against the same eight cut one after another; and one late-frame
/// re-sort of 2,000 and 20,000 see-through triangles (no bytes may be allocated per sort).
/// </summary>
[MemoryDiagnoser]
public class MeshCutBenchmarks
{
    private HeadlessHost host = null!;
    private MeshCutThreadData sphereJob = null!;
    private List<ThreadMesh> eight = null!;
    private MeshCutThreadData[] eightJobs = null!;

    // A sphere of about the given number of triangles.
    internal static Mesh Sphere(int triangles)
    {
        // A grid of 2s by s cells with two triangles each gives about 4s² triangles, hence the
        // square root of a quarter. For 20,000 that is √5000 ≈ 70.7, rounded to 71, or about
        // 20,164; setup prints the real count.
        int stacks = (int)MathF.Round(MathF.Sqrt(triangles / 4f));
        return Primitives.Sphere(1f, stacks * 2, stacks);
    }

    private static ThreadMesh Holder(Mesh mesh, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        return ThreadMeshUtil.toThread(go.GetComponent<MeshFilter>()!);
    }

    [GlobalSetup]
    public void SetupCuts()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        var sphere = Holder(Sphere(20_000), "sphere");
        sphereJob = new MeshCutThreadData(sphere, new Plane(Vector3.UnitY, 0));
        eight = Enumerable.Range(0, 8).Select(i => Holder(Sphere(50_000), "s" + i)).ToList();
        // The same plane through the origin that SliceEightOnWorkers passes as a point and a
        // normal, so both benchmarks do equal cuts.
        eightJobs = eight.Select(m => new MeshCutThreadData(m, new Plane(Vector3.UnitY, 0))).ToArray();
        Console.WriteLine($"// sphere: {sphere.subMeshes[0].indices.Count / 3} triangles; eight of {eight[0].subMeshes[0].indices.Count / 3}");
    }

    [Benchmark]
    public ThreadMesh[]? CutSphereThroughItsCentre() => MeshCut.Cut(sphereJob);

    [Benchmark]
    public int SliceEightOnWorkers()
    {
        // Fresh lists on each call keep one invocation's halves from piling onto the next.
        var left = new List<ThreadMesh>();
        var right = new List<ThreadMesh>();
        MeshCut.Slice(eight, Vector3.Zero, Vector3.UnitY, ref left, ref right);
        return left.Count;
    }

    [Benchmark]
    public int CutEightOneAfterAnother()
    {
        int n = 0;
        // Cut may return null, so only cuts that gave pieces are counted; returning the count
        // keeps the work from being optimised away.
        foreach (var job in eightJobs) if (MeshCut.Cut(job) != null) n++;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}

[MemoryDiagnoser]
public class SortTrianglesBenchmarks
{
    private HeadlessHost host = null!;
    private SortTriangles sorter = null!;
    private Vector3 viewer;

    /// <summary>
    /// BenchmarkDotNet sets this before the global setup, which runs once for each value and builds
    /// a sphere of that size.
    /// </summary>
    [Params(2_000, 20_000)]
    public int SortedTriangles;

    [GlobalSetup]
    public void SetupSort()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        var go = new GameObject("clouds");
        go.AddComponent<MeshFilter>().SharedMesh = MeshCutBenchmarks.Sphere(SortedTriangles);
        go.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultTransparent;
        sorter = go.AddComponent<SortTriangles>();
        host.Step(2);
        Console.WriteLine($"// sorting {go.GetComponent<MeshFilter>()!.SharedMesh!.GetTriangles(0).Length / 3} triangles");
        viewer = new Vector3(3, 1, -4);
    }

    [Benchmark]
    public void SortOnce()
    {
        // Alternate viewpoints, so every sort reorders.
        viewer = -viewer;
        sorter.SortFor(viewer);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
