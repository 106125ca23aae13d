/*
 * Tests the falling items on a small field: the spawner's random draws, the landing, the removal
 * below the field, and two components that adjust the scenery. Field builds floor, cloud and
 * spawner in that order and ticks once so that their start hooks have run. Whether an item has
 * landed is read from its rigid body, which is there while it falls and gone once it rests.
 */
using CorridorDash.Game.Content;
using CorridorDash.Game.Field;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The items: how the spawner draws them, how they fall and land, and the two field fixtures.</summary>
public class FieldItemTests
{
    /// <summary>A small field with a cloud at 12 m and the item spawner with the game's templates, its start hook run.</summary>
    static (World w, SpawnCloud cloud, SpawnItemController spawner) Field(int maxCount = 20, params (Vec3 centre, Vec3 size)[] blocks)
    {
        var w = FieldFixture.Floor(FieldFixture.FloorTop, blocks);
        var cloud = FieldFixture.Cloud(w, new Vec3(0f, 12f, 0f), 20f, 20f, step: 2);
        var spawner = new SceneObject(w, "SpawnItemController").AddComponent<SpawnItemController>();
        // The templates and the count are set before the tick that runs the spawner's start hook.
        spawner.powerItemTemplate = Items.PowerItem;
        spawner.barrierItemTemplate = Items.BarrierItem;
        spawner.maxCount = maxCount;
        w.Tick(Fixture.Frame);
        return (w, cloud, spawner);
    }

    static List<SceneObject> ItemsIn(SceneObject folder)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < folder.transform.childCount; i++) list.Add(folder.transform.GetChild(i).gameObject);
        return list;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-3)]
    public void InitSpawn_DrawsKindThenXThenZThenAngle_PerItem(int count)
    {
        // A negative count must give no items, just like zero.
        var (w, _, spawner) = Field(count);
        var folder = Fixture.Object("ItemFolder");
        // The seed is set after the field is built, so draws made during the setup do not matter.
        // Setting it again below replays the same sequence against the finished items.
        GameRandom.SetSeed(42);
        spawner.InitSpawn();
        var items = ItemsIn(folder);
        Assert.Equal(Math.Max(count, 0), items.Count);

        GameRandom.SetSeed(42);
        foreach (var item in items)
        {
            string tag = GameRandom.Range(0, 2) == 0 ? "PowerItem" : "BarrierItem";
            // The declarations run from left to right, so the order x, z, angle is part of the
            // check. One draw more or less in the spawner would shift the values of the items
            // after it.
            float u = GameRandom.Range(-1f, 1f), v = GameRandom.Range(-1f, 1f), angle = GameRandom.Range(0f, 360f);
            Assert.Equal(tag, item.tag);
            // The cloud is 20 m wide, so a draw of 0.5 lands 5 m from its centre. The height is
            // still exactly 12 because no frame has run since the spawn.
            Assert.Equal(new Vec3(u * 10f, 12f, v * 10f), item.transform.position);
            Assert.True(Quat.Angle(Quat.Euler(0f, angle, 0f), item.transform.rotation) < 0.01f, $"{item.name} heading");
            Assert.NotNull(item.GetComponent<RigidBody>());
        }
    }

    [Fact]
    public void Spawner_MakesItsItemFolder_WhenTheSceneHasNone()
    {
        var (w, _, spawner) = Field(3);
        var folders = new List<SceneObject>();
        w.ForEachActive(o => { if (o.name == "ItemFolder") folders.Add(o); });
        Assert.Single(folders);
        spawner.InitSpawn();
        Assert.Equal(3, ItemsIn(folders[0]).Count);
    }

    public static TheoryData<string, float, float> Landings => new()
    {
        // name, x, expected resting height of the item's foot
        { "the floor", -6f, FieldFixture.FloorTop },
        { "a low roof", 5f, 2.5f },
    };

    [Theory, MemberData(nameof(Landings))]
    public void AFallingItem_StopsAtItsFirstContact_AndStaysThere(string where, float x, float restY)
    {
        // The block covers x from 3 to 7 with its top at 2.5, so an item dropped at x 5 meets the
        // roof and one at x -6 goes past it to the floor.
        var (w, _, _) = Field(0, (new Vec3(5f, 1.25f, 0f), new Vec3(4f, 2.5f, 4f)));
        var item = w.Instantiate(Items.BarrierItem, new Vec3(x, 12f, 0f), Quat.identity);
        w.Run(1.5f);
        Assert.Null(item.GetComponent<RigidBody>());
        Assert.Equal(restY, item.transform.position.y, 1);
        // A second item dropped on the first rests on it: its first contact was the item.
        var second = w.Instantiate(Items.PowerItem, new Vec3(x, 12f, 0f), Quat.identity);
        w.Run(1.5f);
        Assert.True(second.transform.position.y > restY + 0.15f, $"{where}: second item at {second.transform.position.y}");
        Assert.Null(second.GetComponent<RigidBody>());
        // The first item has no rigid body any more, so the one resting on it must not push it.
        var before = item.transform.position;
        w.Run(0.5f);
        Assert.Equal(before, item.transform.position);
    }

    [Fact]
    public void AnItemThatTouchesAMovingBody_FallsOnToTheFloor()
    {
        var (w, _, _) = Field(0);
        // A ball held in the air by nothing but its own body (a hunter's head, say), taken away later.
        var ball = new SceneObject(w, "Ball");
        ball.transform.position = new Vec3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.6f;
        var body = ball.AddComponent<RigidBody>();
        body.useGravity = false;
        // Kinematic and without gravity, the ball stays at 3 m but still counts as a body.
        // Touching it must not end the item's fall, or the item would hang in the air once the
        // ball is gone.
        body.isKinematic = true;
        var item = w.Instantiate(Items.PowerItem, new Vec3(0f, 8f, 0f), Quat.identity);
        w.Run(1f);
        Assert.NotNull(item.GetComponent<RigidBody>());
        SceneObject.Destroy(ball);
        w.Run(1.5f);
        Assert.Null(item.GetComponent<RigidBody>());
        Assert.Equal(FieldFixture.FloorTop, item.transform.position.y, 1);
    }

    [Fact]
    public void AnItemWithNoFloorBelow_IsRemovedOnceItFallsBelowTheField()
    {
        using var log = Log.Capture();
        var (w, _, spawner) = Field(0);
        var folder = Fixture.Object("ItemFolder");
        // Past the floor's edge: a single drop through the spawner so it learns the field's lowest ground.
        spawner.maxCount = 1;
        // The count raised after the start hook is still used, because InitSpawn reads it when
        // called.
        GameRandom.SetSeed(1);
        spawner.InitSpawn();
        var item = ItemsIn(folder).Single();
        // The floor ends 12 m from the centre, so at 40 m there is nothing below to land on.
        item.transform.position = new Vec3(40f, 12f, 40f);
        w.Run(3f);
        Assert.True(item.IsDestroyed, $"still there at {item.transform.position}");
        Assert.Contains(log.Lines, l => l.StartsWith("ItemFall:") && l.Contains("removed"));
    }

    [Fact]
    public void OuterWalls_StandAtUnitScale_AndShadowOff_StopsShadowsBelowIt()
    {
        var w = new World();
        var walls = new SceneObject(w, "OuterWalls");
        walls.transform.localScale = new Vec3(3f, 0.5f, -2f);
        walls.AddComponent<OuterWalls>();

        var decor = new SceneObject(w, "Decor");
        var own = decor.AddComponent<MeshRenderer>();
        var child = new SceneObject(w, "Child");
        child.transform.SetParent(decor.transform, false);
        var below = child.AddComponent<MeshRenderer>();
        var hidden = new SceneObject(w, "Hidden");
        hidden.transform.SetParent(decor.transform, false);
        var asleep = hidden.AddComponent<MeshRenderer>();
        // The child is put to sleep before the tick in which ShadowOff does its work, so it is
        // already inactive when the renderers are gathered.
        hidden.SetActive(false);
        decor.AddComponent<ShadowOff>();
        w.Tick(Fixture.Frame);

        Assert.Equal(Vec3.one, walls.transform.localScale);
        Assert.False(own.castShadows);
        Assert.False(below.castShadows);
        Assert.True(asleep.castShadows, "an inactive descendant keeps its setting");
    }
}
