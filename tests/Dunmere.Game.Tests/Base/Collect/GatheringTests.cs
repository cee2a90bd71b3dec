/*
 * Follows nodes of the collection scene through work, collect, reward, flight and spawn, and
 * checks when each step comes and what it pays. Tests enter a CollectWorld, step frames until a
 * state shows, and read hit points, animations and labels from the live scene. A reward leaves a
 * node as a label in the ItemLayer pool and reaches the stock when it lands, unless the pool has
 * no free item. At turns seconds into frames for the timing checks, Lifetime reads the saved
 * totals, and FlyingLabels lists what is in the air.
 */
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Base;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Base.Collect;

/// <summary>The work, collect, spawn cycle of each node, taps, the packs and the flying rewards.</summary>
public class GatheringTests
{
    /// <summary>
    /// Frames per second of the simulated world; the expected times below are multiplied by it, so
    /// it has to agree with the step the harness uses.
    /// </summary>
    private const int Fps = 40;

    /// <summary>Frames from a mark to now, with the tolerance of a frame's rounding on either side.</summary>
    private static void At(CollectWorld c, string what, double seconds, long since)
    {
        var frames = c.G.Frame - since;
        var expected = seconds * Fps;
        // A step at 1/3 s is due at frame 13.3 and passes from 12 to 15.
        c.G.Check($"{what} at {seconds:0.###} s ({expected:0.#} frames)", () => Math.Abs(frames - expected) <= 2, () => frames);
    }

    // Hero 1 (earn 5) at play speed 1.2, attack level 0: a work loop of 0.8 s lasts 0.667 s and
    // hits once at its middle, so the 10 hit points need 9 hits.
    // 0 work | 0.33 hit 1 (hp 9) | ... | 5.67 hit 9 (hp 1) | 6.0 collect | 6.5 "+5" leaves the node
    // | 6.83 spawn | 7.33 work again at full hp | landing: 0.2 s + half a second per world unit
    [Theory]
    [InlineData("Mineral", CollectRules.Mineral)]
    [InlineData("Wood", CollectRules.Wood)]
    [InlineData("Fish", CollectRules.Fish)]
    public void One_cycle_of_a_node_gathers_the_heros_earn(string area, int node)
    {
        using var c = new CollectWorld();
        var g = c.G;
        // Wood works from the scene's first frame on, so its timeline starts there.
        c.Enter(waitForFade: node != CollectRules.Wood);
        long start;
        if (node == CollectRules.Wood)
        {
            // Wood needs no tap, so its time counts from the scene's own start, one frame after
            // StartFrame, and Enter does not wait for the fade.
            start = c.StartFrame + 1;
            g.Frames(1);
        }
        else
        {
            g.Click($"{CollectWorld.Nodes}/{area}/touch");
            g.StepUntil("switched", () => c.Animation(node) == "work_1", 10);
            start = g.Frame;
            // A tap on an idle node brings the hero there without a hit; full hit points are what
            // the timeline below starts from.
            g.Check("the first tap only switches", CollectRules.NodeHp, () => c.Scene.currentHp[node]);
        }
        g.Check("the other nodes idle", true, () => Enumerable.Range(0, 3).Where(i => i != node).All(i => c.Animation(i) == "idle"));
        var stock = c.Resource(node);
        var lifetime = g.Run(() => Lifetime(c, node));

        g.StepUntil("first hit", () => c.Scene.currentHp[node] < CollectRules.NodeHp, 40);
        At(c, "first hit", 1 / 3.0, start);
        g.Check("one point per hit", 9f, () => c.Scene.currentHp[node]);
        g.StepUntil("collect", () => c.Animation(node) == "collect_1", 300);
        At(c, "collect", 6.0, start);
        g.Check("nine hits took it to 1", 1f, () => c.Scene.currentHp[node]);
        g.StepUntil("reward leaves the node", () => c.Scene.currentHp[node] == CollectRules.NodeHp, 40);
        At(c, "reward", 6.5, start);
        var launched = g.Frame;
        g.Check("the item shows +5", true, () => FlyingLabels(c).Contains("+5"));
        g.Check("not credited in the air", stock, () => c.Resource(node));
        // Takes the time to about 6.8 s, just before the spawn at 6.83 s: the hit points are
        // already full but the bar must still be empty.
        g.Seconds(0.3);
        g.Check("bar empty until the spawn ends", 0f, () => c.Scene.healthBar[node].Fore!.FillAmount);
        g.StepUntil("spawning", () => c.Animation(node) == "spawn_1", 20);
        // One second of animation at play speed 1.2 takes 0.833 s, so the spawn is due 6.833 s in,
        // at about frame 273.
        At(c, "spawn", 6.0 + (1 / 1.2), start);
        g.Check("plain node skin", "skin1", () => c.Scene.skeletons[node].GetAttachment(CollectScene.SkinSlot));
        g.StepUntil("working again", () => c.Animation(node) == "work_1", 30);
        At(c, "work again", 7.0 + (1 / 3.0), start);

        g.StepUntil("credited on landing", () => c.Resource(node) == stock + 5, 120);
        // Both ends are taken in world space: the reward's start is converted from the layer's
        // local coordinates, and the target is the parent of the counter label. A distance of 2
        // units gives 0.2 + 1.0 = 1.2 s, or 48 frames.
        var flight = g.Run(() => 0.2 + (0.5 * System.Numerics.Vector3.Distance(
            c.G.World.FindObject(CollectWorld.Ui + "/ItemLayer")!.Transform.TransformPoint(CollectScene.RewardStarts[node]),
            c.Scene.Num[node].Transform.Parent!.Position)));
        At(c, "landing", flight, launched);
        g.Check("counter shows the stock", (stock + 5).ToString(System.Globalization.CultureInfo.InvariantCulture), () => c.Scene.Num[node].Text);
        g.Check("lifetime total", lifetime + 5, () => Lifetime(c, node));
        // Three counts rise by the same 5: the stock, the lifetime total and this one, which
        // belongs to the current visit.
        g.Check("visit counter", 5L, () => node switch { CollectRules.Wood => c.Scene.woods, CollectRules.Fish => c.Scene.fishs, _ => c.Scene.minerals });
    }

    /// <summary>
    /// Anything other than wood or fish reads the mineral total, so a new kind of node would need
    /// its own case.
    /// </summary>
    private static long Lifetime(CollectWorld c, int node) => node switch
    {
        CollectRules.Wood => c.User.woods,
        CollectRules.Fish => c.User.fishs,
        _ => c.User.minerals,
    };

    /// <summary>
    /// An active child of ItemLayer is an item in flight. The list is filled inside Run, so the
    /// caller gets a snapshot and not a query that reads the scene later.
    /// </summary>
    private static List<string> FlyingLabels(CollectWorld c) => c.G.Run(() =>
        c.G.World.FindObject(CollectWorld.Ui + "/ItemLayer")!.Children
            .Where(i => i.ActiveSelf)
            .Select(i => i.GetComponentInChildren<Label>(true)!.Text)
            .ToList());

    /// <summary>
    /// At attack level 0 the cycle above needs nine hits; level 10 saves one and level 35 saves
    /// four.
    /// </summary>
    [Theory]
    [InlineData(10, 8)]
    [InlineData(35, 5)]
    public void Stronger_heroes_need_fewer_hits(int atk, int hits)
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter(m => m.heroData.atk = atk);
        var node = CollectRules.Wood;
        var seen = 0;
        var hp = CollectRules.NodeHp;
        // The condition also does the counting: it runs at each step and adds one whenever the hit
        // points have dropped since the last look. It ends at the collect animation, before the
        // refill.
        g.StepUntil("collect", () =>
        {
            if (c.Scene.currentHp[node] < hp)
            {
                seen++;
            }

            hp = c.Scene.currentHp[node];
            return c.Animation(node) == "collect_1";
        }, 400);
        g.Check("hits", hits, () => seen);
    }

    /// <summary>
    /// The second number is the gain of the gold node alone: 5 x 5 = 25, or 50 with the pack. The
    /// final stock is the sum, 30 or 60.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 25)]
    [InlineData(true, 10, 50)]
    public void A_gold_node_gives_five_times_and_the_double_pack_doubles(bool doublePack, int first, int second)
    {
        using var c = new CollectWorld();
        var g = c.G;
        var now = g.Run(() => g.World.Clock.UtcNow);
        c.Enter(m =>
        {
            if (doublePack)
            {
                // An expiry 30 days ahead keeps the pack active for the whole test.
                m.robyData.mothth_garther2 = RobyScene.ToStoredSeconds(now.AddDays(30));
            }
        });
        // Set after entering, so the node already being worked stays plain and pays the first
        // amount; the one that follows is gold.
        g.Run(() => c.Scene.gold = 1);
        g.StepUntil("first node", () => c.User.wood == first, 400);
        g.Check("the next is a gold node", true, () => c.Scene.goldMaterials[CollectRules.Wood]);
        g.Check("drawn gold", "skin2", () => c.Scene.skeletons[CollectRules.Wood].GetAttachment(CollectScene.SkinSlot));
        g.StepUntil("gold node gathered", () => c.User.wood > first, 400);
        g.Check("gold reward", first + second, () => (int)c.User.wood);
    }

    [Fact]
    public void With_every_flying_item_in_use_a_gathered_reward_is_credited_at_once()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter();
        var layer = g.Run(() => g.World.FindObject(CollectWorld.Ui + "/ItemLayer")!);
        // Every item of the pool already on its way somewhere.
        g.Run(() =>
        {
            // The pool takes an inactive item as free, so switching them all on leaves none for
            // the next reward.
            foreach (var item in layer.Children)
            {
                item.SetActive(true);
            }
        });
        var wood = c.Resource(CollectRules.Wood);
        var lifetime = g.Run(() => Lifetime(c, CollectRules.Wood));

        g.StepUntil("wood gathered", () => c.Animation(CollectRules.Wood) == "collect_1", 400);
        g.StepUntil("reward leaves the node", () => c.Scene.currentHp[CollectRules.Wood] == CollectRules.NodeHp, 40);
        g.Check("credited in the same frame", wood + 5, () => c.Resource(CollectRules.Wood));
        g.Check("counter shows it", (wood + 5).ToString(System.Globalization.CultureInfo.InvariantCulture), () => c.Scene.Num[CollectRules.Wood].Text);
        g.Check("lifetime total", lifetime + 5, () => Lifetime(c, CollectRules.Wood));
        g.Check("visit counter", 5L, () => c.Scene.woods);
        g.Check("no item taken from its flight", true, () => g.Run(() => layer.Children.All(i => i.ActiveSelf)));
        // Long enough for a flight to land but shorter than another cycle, so a second credit for
        // the same node would show here.
        g.Seconds(3);
        g.Check("counted once", wood + 5, () => c.Resource(CollectRules.Wood));
    }

    [Fact]
    public void Taps_hit_the_working_node_and_a_reward_in_the_air_keeps_its_resource()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter();
        g.Frames(2);
        var hp = g.Run(() => c.Scene.currentHp[CollectRules.Wood]);
        g.Click(CollectWorld.Nodes + "/Wood/touch");
        g.StepUntil("touch flash shown", () => c.Scene.Touch_effect[CollectRules.Wood].GameObject.ActiveSelf, 8);
        // The hero's own hit may fall into the same frames, so a loss of more than one point is
        // accepted.
        g.Check("a tap is a work hit", true, () => c.Scene.currentHp[CollectRules.Wood] <= hp - 1f);
        g.Seconds(0.15);
        g.Check("flash gone after 0.1 s", false, () => c.Scene.Touch_effect[CollectRules.Wood].GameObject.ActiveSelf);

        g.StepUntil("wood reward in the air", () => FlyingLabels(c).Count > 0, 400);
        // Noted while the reward is still flying; the switch to fish that follows must not change
        // what it pays.
        var wood = c.Resource(CollectRules.Wood);
        c.Tap("Fish");
        g.Check("fish works", "work_1", () => c.Animation(CollectRules.Fish));
        g.Check("wood keeps its state", true, () => c.Scene.currentHp[CollectRules.Wood] == CollectRules.NodeHp);
        g.StepUntil("landed", () => FlyingLabels(c).Count == 0, 120);
        g.Check("still wood", wood + 5, () => c.Resource(CollectRules.Wood));
        // The wait for the landing lasts at most 120 frames, or 3 s, too short for fish to finish
        // a node of its own.
        g.Check("no fish", 0, () => c.Resource(CollectRules.Fish));
    }

    // The three heroes look alike; a player must see which spot yields before and after a switch.
    [Fact]
    public void Only_the_worked_node_is_marked_and_drawn_bright_and_the_mark_follows_a_switch()
    {
        using var c = new CollectWorld();
        var g = c.G;
        c.Enter();
        g.Frames(2);
        // Joins the names of all active marks, so the answer "Wood" also proves that no second
        // node is marked.
        string Marked() => g.Run(() => string.Join(",", Enumerable.Range(0, 3)
            .Where(i => c.Scene.workMarks[i].ActiveInHierarchy)
            .Select(i => c.Scene.workMarks[i].Transform.Parent!.GameObject.Name)));
        g.Check("the wood worked at the start is marked", "Wood", Marked);
        g.Check("its hero in full colour", Color.White, () => c.Scene.skeletons[CollectRules.Wood].Color);
        g.Check("an idle one a shade darker", CollectScene.IdleShade, () => c.Scene.skeletons[CollectRules.Mineral].Color);
        g.Check("the mark sits over the node's bar", true, () =>
            c.Scene.workMarks[CollectRules.Wood].Transform.Position.Y > c.Scene.healthBar[CollectRules.Wood].Transform.Position.Y);

        c.Tap("Mineral");
        g.Check("the mark moved with the switch", "Mineral", Marked);
        g.Check("the mineral hero now bright", Color.White, () => c.Scene.skeletons[CollectRules.Mineral].Color);
        g.Check("the wood hero shaded", CollectScene.IdleShade, () => c.Scene.skeletons[CollectRules.Wood].Color);
        // This second tap is a hit rather than a switch, and must leave the mark where it is.
        c.Tap("Mineral");
        g.Check("a tap on the worked node keeps the mark", "Mineral", Marked);
    }

    [Fact]
    public void The_auto_touch_pack_adds_one_every_third_of_a_second_until_it_expires()
    {
        using var c = new CollectWorld();
        var g = c.G;
        var now = g.Run(() => g.World.Clock.UtcNow);
        // A hero whose nodes give nothing, so every unit comes from the pack; it runs out 5 s from now.
        c.Enter(m =>
        {
            m.CharExcels["1"].earn = 0;
            m.robyData.mothth_autotouch = RobyScene.ToStoredSeconds(now) + 5;
        });
        g.Check("auto-touch on", true, () => c.Scene.autoTouch);
        // Counts landed units together with "+1" labels in flight, so a landing does not change
        // the sum. The nodes' own rewards, worth 0 here, do not count.
        int Units() => c.Resource(CollectRules.Wood) + FlyingLabels(c).Count(t => t == "+1");
        var before = g.Run(Units);
        g.Seconds(1);
        g.Check("three single rewards a second", before + 3, () => Units());
        // Expiry alone does not end the pack: it runs out 5 s in, but the flag is cleared when a
        // node next pays out, at about 6.5 s.
        g.StepUntil("stopped by a node reward after expiry", () => !c.Scene.autoTouch, 400);
        g.Check("at the node reward", CollectRules.NodeHp, () => c.Scene.currentHp[CollectRules.Wood]);
        g.Check("no more calls", false, () => c.Scene.IsInvoking(nameof(CollectScene.AutoTouch)));
        var after = g.Run(Units);
        // Two seconds would bring about six more units if the repeating call were still running.
        g.Seconds(2);
        g.Check("nothing more", after, () => Units());
    }
}
