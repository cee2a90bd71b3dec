/*
 * Checks that tweens started on a panel, a label and a sprite of one object run side by side as
 * the world steps, and end exactly on their targets.
 */
using Dunmere.Engine.Tweening;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

public class WidgetTweenTests
{
    [Fact]
    public void Panels_labels_and_sprites_fade_and_tint_through_tweens()
    {
        var world = new World().MakeCurrent();
        var go = new GameObject("toast");
        var panel = go.AddComponent<Panel>();
        var label = go.AddComponent<Label>();
        var sprite = go.AddComponent<SpriteWidget>();

        panel.TweenAlpha(0f, 0.5f);
        label.TweenAlpha(0.5f, 0.5f);
        sprite.TweenColor(Color.Red, 0.5f);
        // At 40 frames a second the 0.5 s tweens last 20 frames, so 10 leave the panel halfway
        // from 1 to 0.
        world.Step(10);
        Assert.Equal(0.5f, panel.Alpha, 3);
        world.Step(10);

        Assert.Equal(0f, panel.Alpha);
        Assert.Equal(0.5f, label.Alpha);
        Assert.Equal(Color.Red, sprite.Color);
    }
}
