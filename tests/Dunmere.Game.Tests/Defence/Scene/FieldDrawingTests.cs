/*
 * Checks what a player sees and can touch in the defence and raid battles, by reading the engine's
 * draw list, picking at screen points and measuring drawn boxes. GroupOf turns an object into its
 * place in the draw order, which the layering tests compare. The slide tests clear a day, press
 * next and follow the field or its picture until it rests. Some measures count screen pixels up
 * from the bottom and others down from the top, so each test brings its values to one direction
 * before comparing. A second class reads the texts of the two result panels.
 */
using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Raid.Scene;

namespace Dunmere.Game.Tests.Defence.Scene;

/// <summary>What the battles draw over what, and what a finger on the field reaches.</summary>
public class FieldDrawingTests
{
    /// <summary>The place in the draw order of the panel group an object draws with (its nearest enabled panel).</summary>
    private static int GroupOf(World world, GameObject go)
    {
        // Collect fills the groups in draw order, so a lower index means drawn earlier and
        // therefore underneath. FindIndex gives -1 when no collected group belongs to the object's
        // panel.
        var groups = new List<DrawGroup>();
        DrawList.Collect(world, [], groups);
        var panel = WidgetOrder.PanelOf(go);
        return groups.FindIndex(g => g.Panel == panel);
    }

    [Fact]
    public void Monsters_draw_over_the_background_and_under_the_head_up_display_and_a_touch_on_the_field_reaches_no_fighter()
    {
        using var b = new BattleWorld();
        b.Enter(m => m.userData.day = 5);
        var g = b.Game;
        // Enemies are in the list before they are released, so the wait is for one that is active
        // in the scene, for at most 2,400 frames.
        g.StepUntil("monsters on the field", () => b.Waves.enemyList.Any(e => e.ActiveInHierarchy), 60 * 40);
        g.Run(() =>
        {
            var world = g.World;
            var bg = GroupOf(world, b.Scene.Bg!.GameObject);
            var hud = GroupOf(world, g.Find(BattleWorld.Hud)!);
            foreach (var enemy in b.Waves.enemyList.Where(e => e.ActiveInHierarchy))
            {
                var at = GroupOf(world, enemy);
                // Both comparisons are strict: an enemy sharing a group with the background or the
                // head-up display fails too.
                Assert.True(bg < at && at < hud, $"{enemy.Name}: background {bg}, enemy {at}, HUD {hud}");
                // An enemy may stand behind a control, and then the pick rightly returns that
                // control. So the test asks just that the pick is not the enemy, while the hero
                // and the house below must give nothing at all.
                Assert.NotEqual(enemy, world.Ui.Pick(world.Ui.ScreenCenter(enemy)));
            }
            Assert.True(bg < GroupOf(world, b.Hero.GameObject));
            Assert.Null(world.Ui.Pick(world.Ui.ScreenCenter(b.Hero.GameObject)));
            Assert.Null(world.Ui.Pick(world.Ui.ScreenCenter(b.Scene.tower!.GameObject)));
            foreach (var name in (string[])["AttackBtn", "DashBtn", "left", "right", "pauseBtn"])
            {
                // The controls must stay reachable with monsters on the field, and the name in the
                // message tells which one was blocked.
                Assert.True(world.Ui.IsReachable(g.Find(BattleWorld.Hud + "/" + name)!), name);
            }
        });
    }

    [Fact]
    public void A_finger_on_a_move_pad_holds_it_even_with_a_monster_under_the_pad()
    {
        using var b = new BattleWorld();
        b.Enter(m => m.userData.day = 5);
        var g = b.Game;
        g.StepUntil("monsters on the field", () => b.Waves.enemyList.Any(e => e.ActiveInHierarchy), 60 * 40);
        var pad = g.Find(BattleWorld.Hud + "/left")!;
        g.Run(() =>
        {
            // A monster walks right under the pad.
            var enemy = b.Waves.enemyList.First(e => e.ActiveInHierarchy);
            // The enemy takes the pad's own position, so the touch at the pad's centre falls where
            // both are and the pad has to win it.
            enemy.Transform.Position = pad.Transform.Position;
            g.World.Input.TouchDown(0, g.World.Ui.ScreenCenter(pad));
        });
        g.Frames(2);
        g.Check("the pad is held", true, () => b.Hero.left!.Press);
        // The release uses the same finger number, 0, as the press, so it ends that touch.
        g.Run(() => g.World.Input.TouchUp(0, g.World.Ui.ScreenCenter(pad)));
        g.Frames(2);
        g.Check("and let go", false, () => b.Hero.left!.Press);
    }

    [Fact]
    public void The_raid_boss_draws_over_the_background()
    {
        using var w = new RaidWorld();
        w.LogIn();
        w.Enter(BossScene.SceneName, 1, g => g.userData.maxboss = 1);
        // The boss comes out some time after the scene starts, and the count check that follows
        // makes sure there is one before enemyList[0] is read.
        w.G.Seconds(3.2);
        w.G.Check("boss summoned", 1, () => w.Boss.enemyList.Count);
        w.G.Run(() =>
        {
            var boss = w.Boss.enemyList[0];
            Assert.True(GroupOf(w.World, w.Boss.Bg!.GameObject) < GroupOf(w.World, boss));
            Assert.NotEqual(boss, w.World.Ui.Pick(w.World.Ui.ScreenCenter(boss)));
        });
    }

    [Fact]
    public void The_cleared_days_picture_covers_the_stage_at_the_summary_and_has_left_it_once_the_next_day_slid_in()
    {
        using var b = new BattleWorld();
        b.Enter();
        var g = b.Game;
        b.ClearDay();
        g.StepUntil("the summary", () => b.Scene.SummaryOpen, 400);
        // Gives the picture's rectangle on screen: its centre in pixels, plus and minus half its
        // size turned from world units to pixels. A full picture on a 1280 by 720 stage has its
        // centre at 640, 360 and half sizes of 640 and 360, which gives 0, 0, 1280, 720. Single
        // throws unless the picture is drawn exactly once, so it must be in the draw list even
        // when it is out of sight.
        Stage Shot() => g.Run(() =>
        {
            var d = DrawList.Collect(g.World).Single(i => i.Widget == b.Scene.tempImage);
            var c = g.World.Input.WorldToScreen(d.Position);
            var half = d.Size / g.World.Input.WorldPerPixel / 2;
            return new Stage(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
        });
        g.Check("over the whole stage", new Stage(0, 0, 1280, 720), Shot);
        g.Click(BattleWorld.DayClear + "/Child/nextBtn");
        // The slide to the next day is over by 2.5 s, so after 4 s the picture has come to rest.
        g.Seconds(4);
        var after = Shot();
        // With y counted up from the bottom, a top edge at or under 0 means nothing of the picture
        // is left on the stage. The 0.01 allows for float rounding.
        g.Check("below the stage, out of sight", true, () => after.Top <= 0.01f);
    }

    // Screen pixels, y up.
    private readonly record struct Stage(float Left, float Bottom, float Right, float Top);

    /// <summary>
    /// The next day's field slides in from above while its first monsters come out (the first at
    /// 0.6 s, the slide from 1 s to 2.5 s): each is drawn at its own size from its first frame,
    /// upright, and stands on the ground line under the top band once the field rests. Fitted to
    /// the field where the slide had it, the first was drawn upside down at three to seven times
    /// its size, hanging from above over the controls as the field came down.
    /// </summary>
    [Fact]
    public void Monsters_that_come_out_while_the_next_day_slides_in_are_drawn_at_their_size_from_their_first_frame()
    {
        using var b = new BattleWorld();
        var g = b.Game;
        b.EnterOnDay(12);
        b.ClearDay();
        g.StepUntil("the summary", () => b.Scene.SummaryOpen, 400);
        g.Click(BattleWorld.DayClear + "/Child/nextBtn");

        // Each monster's figure, the first frame it is drawn: its scale, its height on the stage and where the field stood.
        var first = new Dictionary<SkeletonFigure, (float Scale, float Height, float FieldY)>();
        var field = b.Scene.GameChild!.Transform;
        // Runs as the condition of the wait, so it looks at the enemies again on each step. A
        // figure is stored the first time it is seen active and not touched again, which keeps its
        // first values for the comparison at rest. The wait ends when the field is within 1 unit
        // of its resting place, no tween moves it and at least two figures are stored.
        bool Record() => g.Run(() =>
        {
            foreach (var go in b.Waves.enemyList)
            {
                if (go.Exists() && go.ActiveInHierarchy && go.GetComponentInChildren<SkeletonFigure>() is { } f && !first.ContainsKey(f))
                {
                    // The box has its top in Y and its bottom in W, counted down from the top of
                    // the screen, so W - Y is the height.
                    var box = ScreenAudit.PictureBox(f);
                    first[f] = (f.Transform.LocalScale.Y, box.W - box.Y, field.LocalPosition.Y);
                }
            }
            return MathF.Abs(field.LocalPosition.Y) < 1 && !Tweens.IsTweening(field) && first.Count >= 2;
        });
        g.StepUntil("the field at rest, two monsters out", Record, 40 * 10);
        // Without a figure that appeared while the field was still more than 100 units up, the
        // checks below would pass without having met the case they are for.
        g.Check("a monster came out while the field was still sliding in", true, () => first.Values.Any(static v => v.FieldY > 100));

        g.Run(() =>
        {
            var input = g.World.Input;
            // WorldToScreen counts y up, the picture boxes count it down. Subtracting from the
            // screen height brings both to the same direction: 200 from the bottom of a 720 high
            // screen becomes 520 from the top.
            var ground = input.ScreenHeight - input.WorldToScreen(field.TransformPoint(Vector3.Zero)).Y;
            var band = input.ScreenHeight - input.WorldToScreen(field.TransformPoint(new Vector3(0, BattleLayout.TopBandBottom, 0))).Y;
            foreach (var (figure, at) in first)
            {
                var name = $"{figure.GameObject.Parent!.Name} (out with the field at y {at.FieldY:0})";
                var box = ScreenAudit.PictureBox(figure);
                // A negative y scale would draw the figure upside down, and one above 1 would draw
                // it larger than its own size.
                Assert.True(at.Scale > 0 && at.Scale <= 1, $"{name}: drawn at {at.Scale:0.00} of its size in its first frame");
                Assert.True(MathF.Abs(figure.Transform.LocalScale.Y - at.Scale) < 1e-4f, $"{name}: {at.Scale:0.00} of its size first, {figure.Transform.LocalScale.Y:0.00} at rest");
                // Scale alone would miss a stretched parent, so the height on screen is compared
                // as well, to within half a pixel.
                Assert.True(MathF.Abs((box.W - box.Y) - at.Height) < 0.5f, $"{name}: {at.Height:0} px high first, {box.W - box.Y:0} px at rest");
                // Here y grows downwards, so a head below the band's edge has the larger value.
                Assert.True(box.Y >= band, $"{name}: its head at y {box.Y:0} is over the top band's edge ({band:0})");
                // The feet may be off the ground line by less than the depth of the walking band.
                // WalkBandBottom has to be negative for this, hence the minus sign.
                Assert.True(MathF.Abs(box.W - ground) < -BattleLayout.WalkBandBottom, $"{name}: its feet at y {box.W:0}, the ground line at {ground:0}");
            }
        });
    }

    /// <summary>
    /// -720 and 700 lie outside the stage on either side, so the number has to be pulled in. 0 is
    /// the middle, where it must not be moved.
    /// </summary>
    [Theory]
    [InlineData(-720f)]
    [InlineData(700f)]
    [InlineData(0f)]
    public void A_damage_number_over_an_enemy_at_the_edge_is_drawn_on_the_stage(float x)
    {
        using var b = new BattleWorld();
        b.Enter();
        var g = b.Game;
        g.Frames(2);
        // The damage layer's frame is the stage's: x from -640 to 640.
        var (left, right) = g.Run(() =>
        {
            var layer = b.Scene.DamageLayer!;
            // A walker's bar: low enough for its number to rise over it.
            var at = layer.TransformPoint(new Vector3(x, 150f, 0));
            var label = BattleActors.ShowDamage(layer, 123456, true, at, false, 1f)!;
            // The label's position is taken as its centre, so the edges are half a width to each
            // side: a label 100 wide at 590 spans 540 to 640 and just fits.
            var centre = label.Transform.LocalPosition.X;
            return (centre - (label.Width / 2f), centre + (label.Width / 2f));
        });
        g.Check("its left edge on the stage", true, () => left >= -640.5f);
        g.Check("its right edge on the stage", true, () => right <= 640.5f);
        // For the two edge cases x != 0 makes this pass at once. At 0 the middle of the label must
        // be within half a unit of the enemy.
        g.Check("a number away from the edges stays over its enemy", true, () => x != 0f || MathF.Abs((left + right) / 2f) < 0.5f);
    }
}

/// <summary>
/// Reads the captions of the day clear and game over panels in one battle. The day is cleared first
/// because that panel's next button leads back to a running field, on which the hero can then fall.
/// </summary>
public class ResultPanelTextTests
{
    [Fact]
    public void The_game_over_and_day_clear_panels_show_their_titles_questions_and_captions()
    {
        using var b = new BattleWorld();
        b.Enter();
        var g = b.Game;
        b.ClearDay();
        g.StepUntil("the summary", () => b.Scene.SummaryOpen, 400);
        g.Check("next day caption", DefenceContent.NextDayLabel, () => b.Text(BattleWorld.DayClear + "/Child/nextBtn/label"));
        g.Check("lobby caption", DefenceContent.LobbyLabel, () => b.Text(BattleWorld.DayClear + "/Child/robyBtn/label"));
        g.Click(BattleWorld.DayClear + "/Child/nextBtn");
        // Lets the next day slide in before the hero falls, so that the game over panel opens on a
        // running day.
        g.Seconds(3);
        b.HeroFalls();
        g.Check("title", DefenceContent.GameOverTitle, () => b.Text(BattleWorld.GameOver + "/Child/title"));
        // On an early day the game says the run starts over instead of asking for rubies.
        g.Check("question or notice shown", true, () => b.Text(BattleWorld.GameOver + "/Child/des/text") is { Length: > 0 });
        g.Check("revive caption", DefenceContent.ReviveLabel, () => b.Text(BattleWorld.GameOver + "/Child/des/revive/label"));
        g.Check("lobby caption", DefenceContent.LobbyLabel, () => b.Text(BattleWorld.GameOver + "/Child/robyBtn/label"));
    }
}
