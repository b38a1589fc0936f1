/*
 * Checks how speed fields change whatever crosses their trigger. FieldSpeedTests places fields by
 * hand, parks an enemy outside them, and moves it in and out with MoveTo, which also runs the
 * frames that let the triggers react. FieldSpeedMatchTests instead plays a wave on a generated map
 * and watches the spawned enemies frame by frame. Both rest on one rule: a field multiplies the
 * speed on entry and takes back exactly its own factor on exit.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class FieldSpeedTests : IDisposable
{
    readonly HeadlessHost host = new();

    public FieldSpeedTests()
    {
        // Messenger is static, so it is emptied before and after a test to keep listeners from
        // leaking between tests.
        Messenger.Cleanup();
        host.RealDt = Time.fixedDeltaTime; // one fixed step, so one trigger pass, per frame
    }

    public void Dispose()
    {
        Messenger.Cleanup();
        World.Fresh();
    }

    /// <summary>
    /// The scale goes to both the transform and SetupField. At the default of 2, a walker 0.8 from
    /// the centre is inside and one 2.3 away is outside; the overlap test relies on both distances.
    /// </summary>
    FieldSpeed Field(float factor, Vector2 at, float scale = 2f)
    {
        var go = new GameObject("Field", new Vector3(at, 0f));
        go.transform.localScale = new Vector3(scale, scale, scale);
        var f = go.AddComponent<FieldSpeed>();
        f.SetupField(factor, 0, scale);
        return f;
    }

    // An enemy standing still (no route), moved by hand.
    Enemy Walker(float speed)
    {
        // Parked at x = -10, far from the fields these tests place, so the first overlap comes
        // from MoveTo.
        var e = EngineObject.Instantiate(Enemy.DefaultTemplate, new Vector3(-10f, 0f, 0f), Quaternion.Identity).GetComponent<Enemy>()!;
        e.speed = e.speeddefault = speed;
        e.speedbonuseffect = new GameObject("SpeedMarker", Vector3.Zero, e.transform);
        e.speedbonuseffect.AddComponent<SpriteRenderer>();
        // The marker starts hidden, so finding it active later shows that a field switched it on.
        e.speedbonuseffect.SetActive(false);
        return e;
    }

    /// <summary>
    /// Sets the body position and runs two frames, which are two trigger passes at this host's
    /// frame length, so enter and exit are handled before the caller asserts.
    /// </summary>
    void MoveTo(Enemy e, float x)
    {
        e.bodyPosition = new Vector2(x, 0f);
        host.Step(2);
    }

    [Fact]
    public void OverlappingFieldsMultiplyAndLeavingOneTakesOnlyItsFactor()
    {
        Field(0.5f, new Vector2(0f, 0f));
        Field(1.5f, new Vector2(1.5f, 0f));
        var e = Walker(1.3f);
        host.Step(2);
        Assert.Equal(1.3f, e.speed);

        MoveTo(e, -0.8f); // the slow field only
        Assert.Equal(0.65f, e.speed, 5);
        Assert.True(e.speedbonuseffect!.activeSelf);
        MoveTo(e, 0.75f); // both
        // Both factors apply at once: 0.5 * 1.5 = 0.75, so 1.3 becomes 0.975, and the bonus count
        // is 2.
        Assert.Equal(1.3f * 0.75f, e.speed, 5);
        Assert.Equal(2, e.speedbonuses);
        MoveTo(e, 2.3f); // the fast one only
        Assert.Equal(1.3f * 1.5f, e.speed, 5);
        MoveTo(e, 5f);
        // out again: exactly the speed from before
        Assert.Equal(1.3f, e.speed);
        Assert.Equal(0, e.speedbonuses);
        Assert.False(e.speedbonuseffect.activeSelf);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(1.3f)]
    [InlineData(0.33f)]
    [InlineData(2.7f)]
    public void ManyPassesGiveTheSpeedBackExactly(float factor)
    {
        Field(factor, Vector2.Zero);
        var e = Walker(0.9f);
        // Fifty round trips with factors that have no exact binary form. Plain multiply and divide
        // could gather rounding drift, which the exact comparison after the loop would catch.
        for (int i = 0; i < 50; i++)
        {
            MoveTo(e, 0f);
            Assert.Equal(0.9f * factor, e.speed, 5);
            MoveTo(e, 4f);
        }
        Assert.Equal(0.9f, e.speed);
    }

    [Fact]
    public void ASpeedChangeMadeInsideStaysAfterLeaving()
    {
        Field(0.5f, Vector2.Zero);
        var e = Walker(2f);
        MoveTo(e, 0f);
        Assert.Equal(1f, e.speed);
        // Inside, 2 * 0.5 = 1, and the hit makes it 1.1. Leaving must give 1.1 / 0.5 = 2.2; a
        // field that put back the speed stored on entry would give 2 and lose the hit.
        e.speed *= 1.1f; // a hit that speeds the enemy up
        MoveTo(e, 4f);
        Assert.Equal(2.2f, e.speed, 5);
    }

    [Fact]
    public void OnlyEnemiesAndPreviewArrowsAreChanged()
    {
        Field(1.5f, Vector2.Zero);
        var other = new GameObject("Crate", new Vector3(-10f, 0f, 0f));
        other.AddComponent<Rigidbody2D>();
        // A body with a collider but no Enemy or ArrowEnemy, so the field also meets an object it
        // has no speed to change on.
        other.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
        // The arrow as the route display makes it, from its own template.
        var arrowObj = EngineObject.Instantiate(Pathfind.ArrowTemplate(), new Vector3(-10f, 0f, 0f), Quaternion.Identity);
        var arrow = arrowObj.GetComponent<ArrowEnemy>()!;
        host.Step(2);
        // Set once the arrow has run two frames outside the field, so 2 is the speed the field
        // meets: 2 * 1.5 = 3.
        arrow.speed = 2f;
        var field = EngineObject.FindObjectOfType<FieldSpeed>()!;

        other.transform.position = Vector3.Zero;
        arrowObj.transform.position = Vector3.Zero;
        host.Step(2);
        Assert.Equal(3f, arrow.speed, 5);
        Assert.Equal(1, arrow.speedbonuses);
        Assert.Equal(field.negarrow, arrow.color);
        arrowObj.transform.position = new Vector3(5f, 0f, 0f);
        host.Step(2);
        Assert.Equal(2f, arrow.speed);
        Assert.Equal(Color.yellow, arrow.color);
    }

    [Theory]
    [InlineData(1.5f, "Speed\n 150%")]
    [InlineData(1f, "Speed\n 100%")]
    [InlineData(0.55f, "Speed\n 55%")]
    [InlineData(12.34f, "Speed\n 1 234%")]
    public void TheLabelShowsTheFactorInPercent(float factor, string text)
    {
        var f = Field(factor, Vector2.Zero);
        host.Step();
        Assert.Equal(text, f.text!.text);
        // Exactly 1 takes the pos colour; above 1 the label uses neg with its channels scaled by
        // 1.5.
        Assert.Equal(factor > 1f ? new Color(f.neg.r * 1.5f, f.neg.g * 1.5f, f.neg.b * 1.5f, 1.5f) : f.pos, f.text.color);
    }

    [Fact]
    public void TheLookFollowsFactorAndSize()
    {
        var (width, circle, _, _) = FieldSpeed.ShaderValues(1.5f, 2f);
        Assert.Equal((0.35f, 0.5f), (width, circle));
        var (_, _, density, speed) = FieldSpeed.ShaderValues(0.5f, 2f);
        // For factor 0.5, c is about 58.09, which gives a density near 13.81 and a speed near
        // 1.46.
        float c = MathF.Pow(15f, 1.5f);
        Assert.Equal(c / 10f + 8f, density, 4);
        Assert.Equal(c * 0.02f + 0.3f, speed, 4);

        var f = Field(1f, Vector2.Zero);
        host.Step();
        var tint = f.coloring(3f, 1f);
        // Above 1 the alpha is about 0.856 with the red of neg; the 0.5 case below gives about
        // 0.583 with the red of pos.
        Assert.Equal(2f / 3.3f + 0.25f, tint.a, 5);
        Assert.Equal(f.neg.r, tint.r);
        tint = f.coloring(0.5f, 1f);
        Assert.Equal(0.5f / 1.5f + 0.25f, tint.a, 5);
        Assert.Equal(f.pos.r, tint.r);
    }

    [Fact]
    public void AFactorOfZeroIsRefusedAndLeavesSpeedsAlone()
    {
        var f = Field(0f, Vector2.Zero);
        // A zero factor could not be divided out again on exit, so SetupField must leave the
        // neutral 1.
        Assert.Equal(1f, f.speedbonus);
        var e = Walker(1f);
        MoveTo(e, 0f);
        MoveTo(e, 4f);
        Assert.Equal(1f, e.speed);
    }
}

public class FieldSpeedMatchTests
{
    [Fact]
    public void EnemiesOfAGeneratedMapChangeSpeedOnlyInsideTheFields()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        UseR.mainmenu = false;
        UseR.Seed = 22; // speed fields on the route
        UseR.seeddifficulty = 55;
        var g = env.LoadGame();
        env.Host.Step(2);
        // Without fields on this seed's map the rest of the test would prove nothing.
        Assert.NotEmpty(g.fields);
        // Enough lives that leaking enemies should not end the match before the wave does.
        LivesAndCash.Lives = 10_000;

        var outside = new Dictionary<Enemy, float>();
        int insideSteps = 0, checkedSteps = 0;
        int ended = Spawner.SP!.wavesEnded;
        Game.SP!.GameSpeedButton();
        Game.SetTimeScale(8);
        // The frame cap keeps a stalled wave from hanging the run; the wavesEnded assertion after
        // the loop then fails.
        for (int frame = 0; frame < 100_000 && Spawner.SP.wavesEnded == ended; frame++)
        {
            env.Host.Step();
            foreach (var e in g.spawned)
            {
                if (e == null || e.dead) continue;
                if (e.speedbonuses == 0)
                {
                    // The first speed seen outside a field becomes the enemy's reference, and
                    // later frames outside must match it exactly. An enemy first met inside a
                    // field gets its reference once it has left.
                    if (!outside.TryGetValue(e, out var s)) outside[e] = e.speed;
                    else Assert.Equal(s, e.speed);
                    checkedSteps++;
                }
                else if (outside.TryGetValue(e, out var s) && e.speed != s) insideSteps++;
            }
        }
        Assert.True(Spawner.SP.wavesEnded > ended);
        // Guards against a pass in which no enemy had its speed changed by a field.
        Assert.True(insideSteps > 0, "no enemy walked through a field");
        Assert.True(checkedSteps > insideSteps);
    }
}
