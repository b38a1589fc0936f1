using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using EngineLoop = Corvane.Engine.Engine;

namespace Corvane.Bench;

/// <summary>
/// One fixed step of a busy wave: 500 enemy bodies walking over a 100 x 100 map through 300 tower range
/// circles. Goal: under 0.5 ms median, nothing allocated per step once warmed up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TriggerStep
{
    const float MapSize = 100f;

    /// <summary>With stays the ranges also listen to every step an enemy spends inside them.</summary>
    [Params(false, true)]
    public bool Stays;

    sealed class Walker : Component
    {
        public Vector2 velocity;
        Rigidbody2D body = null!;
        protected override void Awake() => body = GetComponent<Rigidbody2D>()!;
        protected override void FixedUpdate()
        {
            var p = body.position + velocity;
            if (p.X < 0f || p.X > MapSize) velocity.X = -velocity.X;
            if (p.Y < 0f || p.Y > MapSize) velocity.Y = -velocity.Y;
            body.position = p;
        }
    }

    // A tower weapon's upkeep: its range list follows the reports.
    class Range : Component
    {
        public readonly List<Collider2D> inside = new(64);
        protected override void OnTriggerEnter2D(Collider2D other) => inside.Add(other);
        protected override void OnTriggerExit2D(Collider2D other) => inside.Remove(other);
    }

    sealed class StayingRange : Range
    {
        public int stays;
        protected override void OnTriggerStay2D(Collider2D other) => stays++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost(Time.fixedDeltaTime);
        var rnd = new Random(12345);
        for (int i = 0; i < 300; i++)
        {
            var tower = new GameObject("tower" + i, new Vector3(Next(rnd) * MapSize, Next(rnd) * MapSize, 0f));
            float r = 2f + Next(rnd) * 3f;
            tower.AddComponent<CircleCollider2D>(c => c.radius = r);
            if (Stays) tower.AddComponent<StayingRange>(); else tower.AddComponent<Range>();
        }
        for (int i = 0; i < 500; i++)
        {
            var enemy = new GameObject("enemy" + i, new Vector3(Next(rnd) * MapSize, Next(rnd) * MapSize, 0f));
            enemy.AddComponent<Rigidbody2D>();
            enemy.AddComponent<CircleCollider2D>(c => { c.radius = 0.3f; c.isTrigger = false; });
            float angle = Next(rnd) * MathF.Tau, speed = 0.02f + Next(rnd) * 0.06f; // 1 to 4 units per second
            enemy.AddComponent<Walker>(w => w.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed);
        }
        // Warm up: every buffer at its working size.
        for (int i = 0; i < 500; i++) EngineLoop.Frame(Time.fixedDeltaTime);
    }

    static float Next(Random r) => (float)r.NextDouble();

    /// <summary>One frame of exactly one fixed step: the walkers' FixedUpdate, then the trigger step.</summary>
    [Benchmark]
    public void OneFixedStep() => EngineLoop.Frame(Time.fixedDeltaTime);
}
