/*
 * Setup builds the scene in code and walks the bot through 600 steps, so measuring starts with
 * contacts already under way. Step is shared by that warm-up and the full benchmark: it moves the
 * bot, then steps the physics world, while the other benchmark steps only the simulation and
 * leaves the bot where it stands. Position and event count carry over between calls, so successive
 * calls measure different spots along the lap.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;

namespace Isledig.Bench;

/// <summary>
/// One fixed physics step of an island-sized scene: a kinematic bot walking through a field of 200
/// static trigger volumes that overlap 300 static ground tiles, with listeners on every side.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Dt = 1f / 60f;
    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private Transform _bot = null!;
    private EventCounter _botCounter = null!;

    private sealed class EventCounter : Component, ITriggerListener, ICollisionListener
    {
        public int Count;
        public void OnTriggerEnter(Collider other) => Count++;
        public void OnTriggerStay(Collider other) => Count++;
        public void OnTriggerExit(Collider other) => Count++;
        public void OnCollisionEnter(Collision collision) => Count++;
        public void OnCollisionStay(Collision collision) => Count++;
        public void OnCollisionExit(Collision collision) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Register("main", _ => { });
        _world.Scenes.LoadMain("main");
        _physics = PhysicsWorld.Of(_world);

        // Integer division makes rows of 20: tile 45 lands at x = 10, z = 4. Tile tops lie at y =
        // 0.
        for (var i = 0; i < 300; i++)
        {
            var tile = _world.CreateObject($"tile{i}");
            tile.Transform.Position = new Vector3(i % 20 * 2f, -0.5f, i / 20 * 2f);
            tile.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1f, 2f));
        }
        for (var i = 0; i < 200; i++)
        {
            var volume = _world.CreateObject($"volume{i}");
            // Volumes reach from y = -0.1 to 1.9, so each dips 0.1 into the ground tiles.
            volume.Transform.Position = new Vector3(i % 20 * 2f, 0.9f, i / 20 * 1.4f);
            volume.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 2f, 1.2f); b.IsTrigger = true; });
            volume.AddComponent<EventCounter>();
        }

        var bot = _world.CreateObject("bot");
        // z = 7 is the centre line of the sixth row of volumes (5 * 1.4), so the bot passes
        // through that row.
        bot.Transform.Position = new Vector3(-1f, 0f, 7f);
        bot.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Constraints = RigidbodyConstraints.FreezeAll; });
        _botCounter = bot.AddComponent<EventCounter>();
        var body = new GameObject("body", bot.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        body.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; });
        _bot = bot.Transform;

        for (var i = 0; i < 600; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int TriggerHeavyFixedStep()
    {
        Step();
        return _botCounter.Count;
    }

    /// <summary>The solver's share of the step, for comparison.</summary>
    [Benchmark]
    public void SimulationOnly() => _physics.Simulation.Step(Dt, false);

    private void Step()
    {
        // At 0.1 per step a lap from -1 to 39 takes about 400 steps, so the warm-up covers roughly
        // one and a half.
        var p = _bot.Position + new Vector3(0.1f, 0f, 0f);
        if (p.X > 39f) p.X = -1f;
        _bot.Position = p;
        _physics.Step(Dt);
    }
}
