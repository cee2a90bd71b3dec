/*
 * Checks the world-space boxes of a skeleton figure against numbers worked out by hand from the
 * sample figure's data. The tests put the figure under a scaled parent, then read DrawnBounds,
 * DrawnPicture and PictureOf before and after a flip or a change of animation. No frame is
 * stepped, so the boxes must follow the transform, the flip and the current animation as soon as
 * they are set.
 */
using System.Numerics;
using Dunmere.Engine.Skeletons;

namespace Dunmere.Engine.Tests.Skeletons;

public class DrawnBoundsTests
{
    [Fact]
    public void Drawn_bounds_follow_the_figure_world_position_and_scale_and_its_flip()
    {
        var (w, s, _) = SampleFigure.Make();
        var ui = w.CreateObject("ui");
        ui.Transform.LocalScale = new Vector3(2f / 720f, 2f / 720f, 1);
        // With keepWorld false the local values stay and the parent's scale applies: local x 360
        // becomes 360 × 2 / 720 = 1 in the world.
        s.GameObject.SetParent(ui, keepWorld: false);
        s.Transform.LocalPosition = new Vector3(360, 0, 0);

        var b = s.DrawnBounds;
        Assert.Equal(1f - (40f * 2f / 720f), b.X, 5);
        Assert.Equal(210f * 2f / 720f, b.Height, 5);
        Assert.Equal(120f * 2f / 720f, b.Width, 5);

        // The box from -40 to 80 turns into -80 to 40, so its left edge is now 80 units from the
        // figure's origin instead of 40.
        s.FlipX = true;
        Assert.Equal(1f - (80f * 2f / 720f), s.DrawnBounds.X, 5);
    }

    [Fact]
    public void The_drawn_picture_is_the_playing_animations_box_in_world_units_mirrored_when_flipped()
    {
        var (w, s, _) = SampleFigure.Make();
        var ui = w.CreateObject("ui");
        ui.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        s.GameObject.SetParent(ui, keepWorld: false);
        // The origin lies at (50, 10) in the world. The idle box then starts at 50 - 30 × 0.5 = 35
        // and 10 - 5 × 0.5 = 7.5.
        s.Transform.LocalPosition = new Vector3(100, 20, 0);

        // Nothing played yet: the standing picture.
        Assert.Equal(new SkeletonBounds(35, 7.5f, 65, 125), s.DrawnPicture);
        s.SetAnimation(0, "attack1", false);
        Assert.Equal(new SkeletonBounds(25, 7.5f, 100, 150), s.DrawnPicture);
        // The attack box from -50 to 150 mirrors to -150 to 50, so x is 50 - 150 × 0.5 = -25.
        s.FlipX = true;
        Assert.Equal(new SkeletonBounds(-25, 7.5f, 100, 150), s.DrawnPicture);
        // An animation without a picture box: the bounds.
        s.SetAnimation(0, "walk", true);
        Assert.Equal(s.DrawnBounds, s.DrawnPicture);
        // Any animation's box is read without playing it: where the figure stands, as it faces.
        Assert.Equal(new SkeletonBounds(-25, 7.5f, 100, 150), s.PictureOf(s.Data!.FindAnimation("attack1")));
        Assert.Equal(s.DrawnBounds, s.PictureOf(null));
        Assert.Equal("walk", s.GetCurrent(0)!.AnimationName);
    }

    [Fact]
    public void Bounds_print_as_their_place_and_size()
    {
        // The generated text recursed through Mirrored until the stack ran out.
        Assert.Equal("(-40, 0, 120 × 210)", new SkeletonBounds(-40, 0, 120, 210).ToString());
        Assert.Equal("(-80, 0, 120 × 210)", new SkeletonBounds(-40, 0, 120, 210).Mirrored.ToString());
    }
}
