using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// An open 21 × 11 field with the start on the left and the finish on the right, a user object, a pool,
/// and helpers to place towers and standing enemies. One frame is one fixed step.
/// </summary>
internal sealed class CombatFixture : IDisposable
{
    static readonly string[] Field = MakeField();

    public readonly TowerFixture f;
    public readonly UseR user;
    public readonly Pool pool;
    public HeadlessHost host => f.host;
    public Globals g => f.g;

    static string[] MakeField()
    {
        var rows = new string[11];
        for (int r = 0; r < rows.Length; r++) rows[r] = new string('.', 21);
        rows[5] = "0" + new string('.', 19) + "1";
        return rows;
    }

    public CombatFixture(int graphics = 4, UseR.GameModes mode = UseR.GameModes.leaderBoard)
    {
        f = new TowerFixture(Field);
        Messenger.Cleanup();
        UseR.gameMode = mode;
        user = new GameObject("UseR").AddComponent<UseR>();
        user.SGraphics = graphics;
        user.SGraphicsUnchanged = graphics;
        pool = new GameObject("Pool").AddComponent<Pool>();
        host.RealDt = Time.fixedDeltaTime;
        host.Step();
    }

    /// <summary>Runs exactly <paramref name="n"/> fixed steps.</summary>
    public void Steps(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            float t = Time.fixedTime;
            host.Step();
            Assert.Equal(t + Time.fixedDeltaTime, Time.fixedTime, 4);
        }
    }

    /// <summary>A tower of a type at a world point, started.</summary>
    public TowerWeapon Tower(int type, Vector2 at)
    {
        var go = EngineObject.Instantiate(Template.Find("Tower" + type)!, new Vector3(at, 0f), Quaternion.Identity);
        Steps();
        return go.GetComponent<TowerWeapon>()!;
    }

    /// <summary>A standing enemy at a world point, listed as spawned; tests move it by hand.</summary>
    public Enemy Enemy(Vector2 at, float health = 1000f)
    {
        var go = EngineObject.Instantiate(Corvane.Game.Enemy.DefaultTemplate, new Vector3(at, 0f), Quaternion.Identity);
        var e = go.GetComponent<Enemy>()!;
        e.health = e.healthmax = health;
        e.stopped = true;
        e.enabled = false; // stands where it is put: no route following
        e.spawnPos = g.spawned.Count;
        g.spawned.Add(e);
        return e;
    }

    /// <summary>A projectile of a tower type's template, not yet started.</summary>
    public T Shot<T>(int type, Vector2 at) where T : Component
    {
        var go = EngineObject.Instantiate(TowerWeapon.ProjectileTemplate(type)!, new Vector3(at, -0.5f), Quaternion.Identity);
        return go.GetComponent<T>()!;
    }

    public int Active(string name) => Corvane.Engine.Engine.AllObjects.Count(o => EngineObject.IsAlive(o) && o.activeInHierarchy && o.name == name);

    public void Dispose()
    {
        Messenger.Cleanup();
        UseR.gameMode = UseR.GameModes.leaderBoard;
        f.Dispose();
    }
}
