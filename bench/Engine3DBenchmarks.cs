/*
 * Times rendering and physics in two separate worlds that take turns in the one host field, each
 * built by the setup targeted at its row. The renderer world is built once and stepped over and
 * over. The physics world is rebuilt before every iteration, because simulating moves the bodies
 * and a later run would otherwise start from a settled heap.
 */
using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// A headless frame with 500 mesh renderers in view of a camera (visibility and culling; no GPU
/// here), and 100 physics steps with 10 bodies falling onto a floor and one another.
/// </summary>
[MemoryDiagnoser]
public class Engine3DBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(FrameWith500MeshRenderers))]
    public void SetupRenderers()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, -40);
        cam.Transform.LookAt(Vector3.Zero);
        for (int i = 0; i < 500; i++)
        {
            var go = Primitives.CreateObject(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, "r" + i);
            // A grid of 25 columns and 20 rows around the origin: x runs from -12 to 12 and z from
            // -10 to 9.
            go.Transform.Position = new Vector3(i % 25 - 12, 0, i / 25 - 10);
        }
        host.Step(2);
    }

    [Benchmark]
    public void FrameWith500MeshRenderers() => host.Step();

    [GlobalSetup(Target = nameof(HundredStepsWithTenBodies))]
    public void SetupPhysics() => Log.ToConsole = false;

    [IterationSetup(Target = nameof(HundredStepsWithTenBodies))]
    public void BuildBodies()
    {
        // The host is null before the first iteration; later ones drop the previous world here.
        host?.Dispose();
        host = new HeadlessHost(1f / 50f);
        host.Start();
        new GameObject("Floor").AddComponent<PlaneCollider>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("b" + i);
            go.Transform.Position = new Vector3(i % 3 * 0.6f, 1 + i * 1.1f, i % 2 * 0.4f);
            go.Transform.Rotation = MathEx.Euler(i * 13, i * 29, i * 7);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }
        // The benchmark steps physics itself, so automatic stepping is off and the poses set above
        // are synced by hand.
        Physics.AutoSimulation = false;
        Physics.SyncTransforms();
    }

    [Benchmark]
    public void HundredStepsWithTenBodies()
    {
        // 100 steps of 0.02 s simulate two seconds of falling.
        for (int i = 0; i < 100; i++) Physics.Simulate(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
