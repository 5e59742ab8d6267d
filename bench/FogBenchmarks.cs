using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// The city's fog: one recomputation of a 40 × 40 mask with 12 registered elements (six spheres,
/// six boxes; no bytes may be allocated), and one frame of a fog at rest with the same elements,
/// which costs only the change tests.
/// </summary>
[MemoryDiagnoser]
public class FogBenchmarks
{
    private HeadlessHost host = null!;
    private MeshFOWPlane plane = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        plane = FogOfWar.Build(new Bounds(Vector3.Zero, new Vector3(40, 1, 40)));
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("Element " + i, false);
            go.Transform.SetParent(plane.Transform, false);
            go.Transform.LocalPosition = new Vector3(-15 + (i % 4) * 10, 0, -12 + (i / 4) * 12);
            MeshFOWChildSphere e = i % 2 == 0 ? go.AddComponent<MeshFOWChildSphere>() : go.AddComponent<MeshFOWChildBox>();
            e.radius = 9;
            if (e is MeshFOWChildBox box) box.bounds = new Bounds(Vector3.Zero, new Vector3(4, 2, 4));
            e.revealingSpeed = 1000;
            go.SetActive(true);
        }
        host.Step(5);
        if (plane.meshFOWPlaneChildren.Count != 12) throw new InvalidOperationException("the elements did not register");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void RecomputeMask40x40With12Elements() => plane.RecomputeColors();

    [Benchmark]
    public void IdleFogFrame() => host.Step();
}
