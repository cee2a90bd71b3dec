/*
 * Checks which pairs of 2D colliders count as contacts and which enter and exit hooks follow. In a
 * Step, Update runs first, then the contact pass compares the current overlaps with the earlier
 * ones and calls the hooks, and objects marked for destruction go at the end. Most tests place
 * shapes with Circle or Box, step, and compare the logs of the Recorders on both sides. Two larger
 * tests compare the contact set with a plain check of every pair, and the last one exercises the
 * pair set itself.
 */
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Tests.Input;

namespace Dunmere.Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>
    /// Circles are triggers by default and boxes are not. A contact needs at least one trigger, so
    /// a default circle and a default box can touch, while two default boxes cannot.
    /// </summary>
    private static (GameObject Go, Recorder Rec) Circle(World w, string name, float x, float radius = 0.5f, bool trigger = true)
    {
        var go = w.CreateObject(name);
        go.Transform.LocalPosition = new Vector3(x, 0, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return (go, go.AddComponent<Recorder>());
    }

    private static (GameObject Go, Recorder Rec) Box(World w, string name, float x, Vector2 size, bool trigger = false)
    {
        var go = w.CreateObject(name);
        go.Transform.LocalPosition = new Vector3(x, 0, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return (go, go.AddComponent<Recorder>());
    }

    [Fact]
    public void Enter_fires_once_per_overlap_on_both_sides_and_exit_when_it_ends()
    {
        var w = new World().MakeCurrent();
        var (_, house) = Circle(w, "house", 0);
        // The arrow reaches 0.1 from its centre and the house 0.5, so they are apart at x 3 and
        // overlap at 0.3.
        var (arrow, arrowRec) = Box(w, "enemy_shoot_arrow", 3, new Vector2(0.2f, 0.2f));

        // frame 1 apart | 2..4 overlapping | 5 apart | 6 overlapping again
        w.Step();
        arrow.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        // Three overlapping frames must give a single enter on each side.
        w.Step(3);
        Assert.Equal(["enter enemy_shoot_arrow"], house.Events);
        Assert.Equal(["enter house"], arrowRec.Events);

        arrow.Transform.LocalPosition = new Vector3(3, 0, 0);
        w.Step();
        // The new overlap is on the other side of the house. The exit in between makes it a fresh
        // contact with its own enter.
        arrow.Transform.LocalPosition = new Vector3(-0.3f, 0, 0);
        w.Step();
        Assert.Equal(["enter enemy_shoot_arrow", "exit enemy_shoot_arrow", "enter enemy_shoot_arrow"], house.Events);
        Assert.Equal(["enter house", "exit house", "enter house"], arrowRec.Events);
    }

    /// <summary>
    /// Both shapes reach 0.5 along x, so they meet at exactly 1.0. At 0.99 they overlap by 0.01.
    /// Unlike a point query, a contact needs a real overlap.
    /// </summary>
    [Theory]
    // shapes: c = circle r 0.5, b = box 1 x 1; the second stands at x
    [InlineData("cc", 0.99f, true)]
    [InlineData("cc", 1.0f, false)] // touching edges do not count
    [InlineData("bb", 0.99f, true)]
    [InlineData("bb", 1.0f, false)]
    [InlineData("cb", 0.99f, true)]
    [InlineData("cb", 1.01f, false)]
    public void Shapes_overlap_as_their_geometry_says(string shapes, float x, bool touching)
    {
        var w = new World().MakeCurrent();
        Collider2D Make(char kind, string name, float at)
        {
            var go = w.CreateObject(name);
            go.Transform.LocalPosition = new Vector3(at, 0, 0);
            Collider2D c = kind == 'c' ? go.AddComponent<CircleCollider2D>() : go.AddComponent<BoxCollider2D>();
            c.IsTrigger = true;
            return c;
        }
        var a = Make(shapes[0], "a", 0);
        var b = Make(shapes[1], "b", x);
        w.Step();
        Assert.Equal(touching, w.Physics.AreTouching(a, b));
    }

    [Fact]
    public void A_box_corner_outside_the_circle_is_no_contact()
    {
        var w = new World().MakeCurrent();
        var (_, rec) = Circle(w, "c", 0);
        // The box's corner is at (0.4, 0.4): the bounding boxes overlap, but the corner lies 0.57 from the centre.
        Box(w, "b", 0.9f, new Vector2(1, 1)).Go.Transform.LocalPosition = new Vector3(0.9f, 0.9f, 0);
        w.Step();
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void Two_solid_colliders_make_no_contact()
    {
        var w = new World().MakeCurrent();
        // The boxes share the strip from x 0 to 0.5, so only the lack of a trigger keeps them from
        // making a contact.
        var (_, a) = Box(w, "a", 0, Vector2.One);
        Box(w, "b", 0.5f, Vector2.One);
        w.Step();
        Assert.Empty(a.Events);
        Assert.Equal(0, w.Physics.ContactCount);
    }

    [Fact]
    public void Destroying_one_side_sends_exit_to_the_other()
    {
        var w = new World().MakeCurrent();
        var (_, house) = Circle(w, "house", 0);
        var (arrow, _) = Box(w, "arrow", 0.2f, new Vector2(0.2f, 0.2f));
        w.Step();
        // Destroy only marks the arrow, so the contact lasts through the next step and the house
        // hears the exit one step later.
        w.Destroy(arrow);
        w.Step(); // destroyed at the end of this frame
        w.Step(); // the next contact pass sees the pair gone
        Assert.Equal(["enter arrow", "exit arrow"], house.Events);
        Assert.Equal(0, w.Physics.ContactCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_a_collider_or_hiding_its_object_ends_the_contact(bool hideObject)
    {
        var w = new World().MakeCurrent();
        var (_, house) = Circle(w, "house", 0);
        var (arrow, arrowRec) = Box(w, "arrow", 0.2f, new Vector2(0.2f, 0.2f));
        w.Step();
        // Both ways must end the contact on the next step although nothing has moved.
        if (hideObject)
        {
            arrow.SetActive(false);
        }
        else
        {
            arrow.GetComponent<BoxCollider2D>()!.Enabled = false;
        }
        w.Step();
        Assert.Equal(["enter arrow", "exit arrow"], house.Events);
        // A hidden object hears nothing; a disabled collider's object still does.
        Assert.Equal(hideObject ? ["enter house"] : ["enter house", "exit house"], arrowRec.Events);
    }

    /// <summary>Moves to the target in its Update and destroys itself there, as a spent projectile does.</summary>
    private sealed class Kamikaze : Behaviour
    {
        /// <summary>
        /// Set after AddComponent and before the first Step, so Update already sees the target.
        /// </summary>
        public float TargetX;

        protected internal override void Update()
        {
            Transform.LocalPosition = new Vector3(TargetX, 0, 0);
            // The object stays alive until the end of the frame, so the contact pass still finds
            // it at the position set above.
            World.Destroy(GameObject);
        }
    }

    [Fact]
    public void A_contact_found_in_the_frame_a_side_is_destroyed_is_still_dispatched()
    {
        var w = new World().MakeCurrent();
        var (_, house) = Circle(w, "house", 0);
        var (arrow, arrowRec) = Box(w, "arrow", 5, new Vector2(0.2f, 0.2f));
        arrow.AddComponent<Kamikaze>().TargetX = 0.1f;
        // One step covers it all: Update moves the arrow from 5 to 0.1 and marks it, the contact
        // pass sends both enters, and only then is the arrow destroyed.
        w.Step();
        Assert.True(arrow.IsDestroyed);
        Assert.Equal(["enter arrow"], house.Events);
        Assert.Equal(["enter house"], arrowRec.Events);
    }

    [Fact]
    public void A_handler_destroying_the_other_side_does_not_stop_its_message()
    {
        var w = new World().MakeCurrent();
        var (house, houseRec) = Circle(w, "house", 0);
        var (arrow, arrowRec) = Box(w, "arrow", 0.1f, new Vector2(0.2f, 0.2f));
        // The house now has two enter hooks, the recorder and the one that destroys the arrow.
        // Since the destruction waits for the end of the frame, the arrow still gets its own
        // enter.
        house.AddComponent<DestroyOther>();
        w.Step();
        Assert.True(arrow.IsDestroyed);
        Assert.Equal(["enter house"], arrowRec.Events);
        Assert.Equal(["enter arrow"], houseRec.Events);
    }

    private sealed class DestroyOther : Behaviour, ITriggerEnter2D
    {
        public void OnTriggerEnter2D(Collider2D other) => World.Destroy(other.GameObject);
    }

    [Fact]
    public void Colliders_follow_world_scale()
    {
        var w = new World().MakeCurrent();
        var parent = w.CreateObject("layer");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var go = w.CreateObject("wide", parent);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(150, 150);
        box.Offset = new Vector2(0, 75);
        // The parent's scale of 2 applies to size and offset alike: the centre is at (0, 150) and
        // the half size is 150, giving x -150 to 150 and y 0 to 300.
        Assert.Equal((new Vector2(-150, 0), new Vector2(150, 300)), box.WorldBounds);

        var (_, rec) = Circle(w, "probe", 0);
        // The probe sits just inside the top right corner. The unscaled box would end at x 75 and
        // y 150, so a hit here proves the contact pass uses the scale too.
        rec.GameObject.Transform.LocalPosition = new Vector3(149, 299, 0);
        rec.GameObject.GetComponent<CircleCollider2D>()!.Radius = 0.1f;
        w.Step();
        Assert.Equal(["enter wide"], rec.Events);
    }

    [Fact]
    public void The_sweep_finds_the_same_pairs_as_testing_every_pair()
    {
        // A fixed seed repeats the same positions on each run, so the frame and names in a failure
        // message can be followed up.
        var w = new World(new WorldOptions { Seed = 7 }).MakeCurrent();
        var all = new List<Collider2D>();
        for (var i = 0; i < 200; i++)
        {
            var go = w.CreateObject("c" + i);
            Collider2D c = i % 2 == 0 ? go.AddComponent<CircleCollider2D>() : go.AddComponent<BoxCollider2D>();
            // One collider in three is solid, so the mix contains solid pairs that overlap and
            // must not be counted.
            c.IsTrigger = i % 3 != 0;
            all.Add(c);
        }
        for (var frame = 0; frame < 5; frame++)
        {
            foreach (var c in all)
            {
                c.Transform.LocalPosition = new Vector3(w.Random.Range(-10f, 10f), w.Random.Range(-3f, 3f), 0);
            }
            w.Step();
            // The recount uses the positions the step has just worked with, as nothing moves in
            // between.
            var expected = 0;
            for (var i = 0; i < all.Count; i++)
            {
                for (var j = i + 1; j < all.Count; j++)
                {
                    if ((all[i].IsTrigger || all[j].IsTrigger) && Collider2D.Overlaps(all[i], all[j]))
                    {
                        expected++;
                        // This catches a pair the sweep missed. The comparison of totals after the
                        // loops catches a pair it has too many.
                        Assert.True(w.Physics.AreTouching(all[i], all[j]), $"frame {frame}: {all[i].Name} and {all[j].Name}");
                    }
                }
            }
            Assert.Equal(expected, w.Physics.ContactCount);
        }
    }

    [Fact]
    public void Layers_the_game_keeps_apart_make_no_contact_and_a_pair_cut_off_mid_overlap_exits()
    {
        var w = new World().MakeCurrent();
        var (hero, heroRec) = Circle(w, "hero", 0);
        // The three circles lie within 0.4 of each other and have radius 0.5, so all of them
        // overlap throughout the test and only the layer rules change the contacts.
        var (enemy, enemyRec) = Circle(w, "enemy", 0.2f);
        var (shot, _) = Circle(w, "shot", -0.2f);
        hero.Layer = 8;
        enemy.Layer = 9;
        shot.Layer = 12;
        // With 8-9 and 9-12 kept apart, hero and shot are the only pair left that may touch.
        w.Physics.SetLayersTouch(8, 9, false);
        w.Physics.SetLayersTouch(9, 12, false);
        w.Step();
        Assert.Equal(["enter shot"], heroRec.Events);
        Assert.Empty(enemyRec.Events);
        // The rule was set as (8, 9) and is read as (9, 8): the order of the two layers does not
        // matter.
        Assert.False(w.Physics.LayersTouch(9, 8));
        Assert.True(w.Physics.LayersTouch(8, 12));

        // The circles still overlap, so the exit on the next step comes from the rule alone.
        w.Physics.SetLayersTouch(12, 8, false);
        w.Step();
        Assert.Equal(["enter shot", "exit shot"], heroRec.Events);
        Assert.Equal(0, w.Physics.ContactCount);

        // Allowing the pair again gives an enter on the next step, though neither circle has
        // moved.
        w.Physics.SetLayersTouch(8, 9, true);
        w.Step();
        Assert.Equal(["enter hero"], enemyRec.Events);
    }

    /// <summary>
    /// The values are the nearest ones outside the range, tried as the first argument of one method
    /// and the second of the other.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        var w = new World().MakeCurrent();
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Physics.SetLayersTouch(layer, 0, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Physics.LayersTouch(0, layer));
    }

    /// <summary>Has the hooks' names but not the interfaces: contacts are not messages by name.</summary>
    private sealed class NamedOnly : Behaviour
    {
        /// <summary>
        /// Must stay 0: the count would rise if hooks were found by method name.
        /// </summary>
        public int Calls;

        public void OnTriggerEnter2D(Collider2D other) => Calls++;

        public void OnTriggerExit2D(Collider2D other) => Calls++;
    }

    private sealed class Throws : Behaviour, ITriggerEnter2D
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Hooks_go_to_the_interfaces_and_one_that_throws_is_logged_while_the_rest_still_hear()
    {
        // With CatchExceptions set, the exception from the hook ends up in the world's log and
        // does not leave Step.
        var w = new World(new WorldOptions { CatchExceptions = true }).MakeCurrent();
        var (house, houseRec) = Circle(w, "house", 0);
        var named = house.AddComponent<NamedOnly>();
        var arrow = w.CreateObject("arrow");
        arrow.Transform.LocalPosition = new Vector3(0.1f, 0, 0);
        // Added before the recorder, so that the recorder's entry shows that the hooks after a
        // failing one still run.
        arrow.AddComponent<Throws>();
        arrow.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var arrowRec = arrow.AddComponent<Recorder>();
        w.Step();
        Assert.Equal(0, named.Calls);
        Assert.Equal(["enter arrow"], houseRec.Events);
        Assert.Equal(["enter house"], arrowRec.Events);
        Assert.True(w.Log.Contains("Throws on 'arrow' failed in a trigger hook"));
    }

    // Layers 0-3 with some pairs kept apart, triggers and solids, some colliders switched off and
    // on each frame: the contacts are exactly the allowed overlapping pairs.
    [Fact]
    public void The_layered_sweep_finds_the_same_pairs_as_testing_every_allowed_pair()
    {
        var w = new World(new WorldOptions { Seed = 11 }).MakeCurrent();
        // A layer can also be kept apart from itself, so two colliders on layer 1 never form a
        // contact.
        w.Physics.SetLayersTouch(1, 1, false);
        w.Physics.SetLayersTouch(2, 3, false);
        w.Physics.SetLayersTouch(0, 3, false);
        var all = new List<Collider2D>();
        for (var i = 0; i < 240; i++)
        {
            var go = w.CreateObject("c" + i);
            // Kind, layer and trigger flag repeat with different periods (2, 4 and 5), so solids
            // and triggers occur on each of the four layers.
            go.Layer = i % 4;
            Collider2D c = i % 2 == 0 ? go.AddComponent<CircleCollider2D>() : go.AddComponent<BoxCollider2D>();
            c.IsTrigger = i % 5 != 0;
            all.Add(c);
        }
        for (var frame = 0; frame < 8; frame++)
        {
            foreach (var c in all)
            {
                // A crowd: half of them stand in one small spot.
                var crowd = c.Id % 2 == 0;
                // The crowd gives many overlaps at once, and the others, spread over a wide strip,
                // give mostly separate pairs.
                c.Transform.LocalPosition = crowd
                    ? new Vector3(w.Random.Range(-0.3f, 0.3f), w.Random.Range(-0.3f, 0.3f), 0)
                    : new Vector3(w.Random.Range(-12f, 12f), w.Random.Range(-3f, 3f), 0);
                // About one in ten is off in a frame. As this is drawn anew each time, contacts
                // also end or begin because of the switch and not only through movement.
                c.Enabled = w.Random.Range(0, 10) != 0;
            }
            w.Step();
            var expected = 0;
            for (var i = 0; i < all.Count; i++)
            {
                for (var j = i + 1; j < all.Count; j++)
                {
                    var (a, b) = (all[i], all[j]);
                    // The conditions for a contact are spelled out here: both enabled, at least
                    // one trigger, and layers that may touch. Only then does the geometry count.
                    var allowed = a.Enabled && b.Enabled && (a.IsTrigger || b.IsTrigger) && w.Physics.LayersTouch(a.GameObject.Layer, b.GameObject.Layer);
                    var touching = allowed && Collider2D.Overlaps(a, b);
                    // The comparison runs in both directions, so a contact that should not exist
                    // is named as well as one that is missing.
                    Assert.True(touching == w.Physics.AreTouching(a, b), $"frame {frame}: {a.Name} and {b.Name} touching {touching}");
                    expected += touching ? 1 : 0;
                }
            }
            Assert.Equal(expected, w.Physics.ContactCount);
            // A disabled collider leaves the count until it is switched on again.
            Assert.Equal(all.Count(c => c.Enabled), w.Physics.ColliderCount);
        }
    }

    [Fact]
    public void The_contact_set_spreads_pairs_that_share_ids()
    {
        // Ids that a crowd gives: every pair among 150 colliders, and pairs whose ids xor alike.
        var set = new PairSet();
        // The second round repeats the first after Clear. A key left behind would make Add return
        // false.
        for (var round = 0; round < 2; round++)
        {
            set.Clear();
            for (var a = 1; a <= 150; a++)
            {
                for (var b = a + 1; b <= 150; b++)
                {
                    // With b starting at a + 1 each pair comes up once, so each Add must report a
                    // new key. Pairs such as (1, 2) and (4, 7) both xor to 3, and a hash built on
                    // that alone would heap them together.
                    Assert.True(set.Add(PairSet.KeyOf(a, b)));
                }
            }
            // Adding a key again returns false and leaves the count at 150 * 149 / 2 = 11175.
            Assert.False(set.Add(PairSet.KeyOf(3, 4)));
            Assert.Equal(150 * 149 / 2, set.Count);
            Assert.True(set.Contains(PairSet.KeyOf(149, 150)));
            // A key depends on the order of its ids, so callers must put a pair in the same order
            // for Add and Contains.
            Assert.False(set.Contains(PairSet.KeyOf(150, 149)));
            // The upper bound fails when keys cluster, which would slow the set down without
            // making its answers wrong.
            Assert.InRange(set.LongestProbe, 1, 40);
        }
    }
}
