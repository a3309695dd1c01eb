/*
 * Measures one scene tick against a hand-written loop of similar empty calls. Setup boots the
 * engine on a temporary folder, fills a scene and the matching plain lists, and runs 100 checked
 * frames before anything is measured. Both benchmarks then replay a frame on that same state again
 * and again, so no frame may end a routine or change what is in the lists.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using NeonFare.Platform;

namespace NeonFare.Bench;

/// <summary>
/// The engine's own cost of a frame: 200 components with empty callbacks, 20 running routines and
/// one fixed step, next to the plainest loop that does the same calls.
/// </summary>
[MemoryDiagnoser]
public class EngineBench
{
    const int Components = 200;
    const int Routines = 20;

    string folder = "";
    Scene scene = null!;
    readonly List<PlainBehaviour> plain = [];
    readonly List<IEnumerator> plainRoutines = [];

    /// <summary>Components on inactive nodes besides, as the game's level objects wait inactive until their stage.</summary>
    [Params(0, 2000)]
    public int Inactive { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("neonfare-bench-").FullName;
        Engine.Boot(new EngineOptions { DataFolder = folder, ResourceFolder = folder, LogSink = new MemoryLogSink(), RandomSeed = 1 });
        scene = new Scene();
        var owners = new List<EmptyBehaviour>();
        for (var i = 0; i < Components; i++)
            owners.Add(scene.CreateNode("Node" + i).AddComponent<EmptyBehaviour>());
        var shelf = scene.CreateNode("Levels");
        // Switched off before the tiles are added, so they are created under an inactive node.
        shelf.SetActive(false);
        for (var i = 0; i < Inactive; i++)
            scene.CreateNode("Tile" + i, shelf).AddComponent<EmptyBehaviour>();
        scene.Load();
        var wait = new WaitForSeconds(Scene.FixedStep);
        // Ten routines yield null and ten share one wait of a single fixed step, so both kinds of
        // resuming are in the tick.
        for (var i = 0; i < Routines; i++)
            owners[i].StartRoutine(i % 2 == 0 ? EveryFrame() : Every(wait));

        for (var i = 0; i < Components; i++)
            plain.Add(new PlainBehaviour());
        // MoveNext ignores what a routine yields, so the plain side needs only the one kind.
        for (var i = 0; i < Routines; i++)
            plainRoutines.Add(EveryFrame());

        // Frames of exactly one fixed step each: check it, and settle the scene's lists.
        for (var i = 0; i < 100; i++)
        {
            var steps = scene.Clock.FixedStepCount;
            scene.Tick(Scene.FixedStep);
            // A tick with no fixed step or two, or a routine that ended, would make the comparison
            // meaningless, so the run stops here.
            if (scene.Clock.FixedStepCount != steps + 1 || scene.Routines.Count != Routines)
                throw new InvalidOperationException("A bench frame must run exactly one fixed step and keep every routine running");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The scene is unloaded while the engine still runs, and the folder goes last, once the
        // engine that was given it has shut down.
        Scene.Current?.Unload();
        Engine.Shutdown();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "Engine frame")]
    public void EngineFrame() => scene.Tick(Scene.FixedStep);

    /// <summary>
    /// Inactive has no counterpart here, so this loop does the same work for both of its values.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Minimal loop")]
    public void MinimalLoop()
    {
        for (var i = 0; i < plain.Count; i++)
            plain[i].FixedUpdate();
        for (var i = 0; i < plain.Count; i++)
            plain[i].Update();
        for (var i = 0; i < plainRoutines.Count; i++)
            plainRoutines[i].MoveNext();
        for (var i = 0; i < plain.Count; i++)
            plain[i].LateUpdate();
    }

    /// <summary>
    /// Loops without end, so the number of running routines stays constant for the check in Setup.
    /// </summary>
    static IEnumerator EveryFrame()
    {
        while (true)
            yield return null;
    }

    static IEnumerator Every(WaitForSeconds wait)
    {
        while (true)
            yield return wait;
    }

    sealed class EmptyBehaviour : Component
    {
        public override void FixedUpdate() { }
        public override void Update() { }
        public override void LateUpdate() { }
    }

    class PlainBase
    {
        public virtual void FixedUpdate() { }
        public virtual void Update() { }
        public virtual void LateUpdate() { }
    }

    sealed class PlainBehaviour : PlainBase
    {
        public override void FixedUpdate() { }
        public override void Update() { }
        public override void LateUpdate() { }
    }
}
