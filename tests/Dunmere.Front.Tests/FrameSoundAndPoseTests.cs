/*
 * Builds small worlds in memory and checks what the page would be told about them. Each test
 * changes its world inside world.Run, moves time on with world.Step, then reads the result through
 * SoundWatch for sounds or SceneView for draw commands. A SoundWatch remembers between calls what
 * it has told, so one instance has to serve a whole test, while a new SceneView is made for each
 * picture. Where the wire form matters, the result goes through FrameBinary.Write and back through
 * FrameText.ToJson, so the assertions read named JSON properties instead of bytes.
 */
using System.Text.Json;
using Dunmere.Engine;
using Dunmere.Engine.Audio;
using Dunmere.Engine.Skeletons;

namespace Dunmere.Front.Tests;

/// <summary>What a frame tells the page beyond the pictures: the sounds to play and how each figure stands.</summary>
public class FrameSoundAndPoseTests
{
    /// <summary>
    /// The slot starts with weapon_0_0, so a test that finds weapon_3_2 knows its own change came
    /// through. The length 0.5 and the hit at 0.2 of attack1 are the numbers expected back as "ad"
    /// and "ev".
    /// </summary>
    private const string Swing = """
        { "bounds": { "x": -60, "y": 0, "width": 120, "height": 200 },
          "slots": [ { "name": "weapon", "attachment": "weapon_0_0", "attachments": [ "weapon_0_0", "weapon_3_2" ] } ],
          "animations": { "idle": { "duration": 1 }, "attack1": { "duration": 0.5, "events": [ { "name": "hit", "time": 0.2 } ] } } }
        """;

    // The world keeps only its latest sounds; the page still hears each new one once, across the
    // drops of the older ones, and none twice.
    [Fact]
    public void Effects_are_told_once_while_the_world_drops_its_older_records()
    {
        var world = new World(new WorldOptions());
        // Nine effects against room for four, so older records have to go while the loop is still
        // running.
        world.Audio.Capacity = 4;
        var sound = new SoundWatch();
        AudioSource fx = null!;
        world.Run(() => fx = world.CreateObject("fx").AddComponent<AudioSource>());
        var heard = new List<string>();
        for (var i = 0; i < 9; i++)
        {
            world.Step();
            // Even turns play the button and odd ones the item sound, so turns 7 and 8 leave
            // "itemget" and then "button" as the last two heard.
            world.Run(() => fx.PlayOneShot(world.Resources.LoadClip(i % 2 == 0 ? "Sounds/button" : "Sounds/itemget")));
            heard.AddRange(sound.Collect(world).Effects);
        }
        Assert.Equal(9, heard.Count);
        Assert.Equal("itemget", heard[^2]);
        Assert.Equal("button", heard[^1]);
        // Nothing was played since the last turn's collection, so anything here would be a sound
        // told twice.
        Assert.Empty(sound.Collect(world).Effects);
    }

    [Fact]
    public void Effects_are_told_once_music_while_it_is_heard_and_muted_sources_stay_silent()
    {
        var world = new World(new WorldOptions());
        var sound = new SoundWatch();
        AudioSource music = null!, effects = null!;
        world.Run(() =>
        {
            var go = world.CreateObject("sound");
            music = go.AddComponent<AudioSource>();
            music.Loop = true;
            effects = world.CreateObject("fx", go).AddComponent<AudioSource>();
        });
        world.Step();
        world.Run(() =>
        {
            music.Clip = world.Resources.LoadClip("Sounds/bgm_roby");
            music.Play();
            effects.PlayOneShot(world.Resources.LoadClip("Sounds/button"));
        });
        // Kept until the end of the test, where it is the one collection with both music and an
        // effect to write into a frame.
        var first = sound.Collect(world);
        Assert.Equal("bgm_roby", first.Music);
        Assert.Equal(["button"], first.Effects);

        world.Step();
        // Music is a state and is named again in each collection while it lasts; an effect is an
        // event, gone once told.
        var next = sound.Collect(world);
        Assert.Equal("bgm_roby", next.Music);
        Assert.Empty(next.Effects);

        // The settings' switches mute the sources: nothing is heard, though the game still plays.
        world.Run(() =>
        {
            music.Mute = true;
            effects.Mute = true;
            // Started while its source is muted, so it must not turn up as a new effect.
            effects.PlayOneShot(world.Resources.LoadClip("Sounds/itemget"));
        });
        var muted = sound.Collect(world);
        Assert.Null(muted.Music);
        Assert.Empty(muted.Effects);

        // A pause stops the music until it goes on.
        world.Run(() => { music.Mute = false; music.Pause(); });
        // The mute was lifted together with the pause, so the silence here can come from the pause
        // alone.
        Assert.Null(sound.Collect(world).Music);
        world.Run(music.UnPause);
        Assert.Equal("bgm_roby", sound.Collect(world).Music);

        var json = JsonDocument.Parse(FrameText.ToJson(FrameBinary.Write(1, "S", false, [], first))).RootElement;
        Assert.Equal("bgm_roby", json.GetProperty("music").GetString());
        Assert.Equal(["button"], json.GetProperty("sfx").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void A_figure_is_sent_with_its_data_animation_time_events_and_gear()
    {
        var world = new World(new WorldOptions());
        // The text has to be registered before Load asks for that path; the same path comes back
        // below as "sk".
        world.Resources.AddText("Skeletons/hero/hero9", Swing);
        SkeletonFigure figure = null!;
        world.Run(() =>
        {
            figure = world.CreateObject("hero").AddComponent<SkeletonFigure>().Load("Skeletons/hero/hero9");
            figure.SetAttachment("weapon", "weapon_3_2");
            figure.SetAnimation(0, "attack1", false);
        });
        // Two steps carry the animation a little past its start. The range checked below leaves
        // the step's exact length open, but keeps the time from passing the hit at 0.2.
        world.Step();
        world.Step();
        var items = new SceneView().Collect(world);
        var frame = JsonDocument.Parse(FrameText.ToJson(FrameBinary.Write(1, "S", false, items))).RootElement;
        // Single also fails the test when the figure is missing or drawn twice.
        var drawn = frame.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("k").GetString() == "figure");

        Assert.Equal("Skeletons/hero/hero9", drawn.GetProperty("sk").GetString());
        Assert.Equal("attack1", drawn.GetProperty("an").GetString());
        Assert.Equal(0.5, drawn.GetProperty("ad").GetDouble(), 3);
        var at = drawn.GetProperty("at").GetDouble();
        Assert.InRange(at, 0.01, 0.2);
        Assert.Equal([0.2], drawn.GetProperty("ev").EnumerateArray().Select(e => Math.Round(e.GetDouble(), 3)));
        Assert.Equal(["weapon_3_2"], drawn.GetProperty("att").EnumerateArray().Select(e => e.GetString()));
        // Flags that are off are left out of the text, not written as false, so absence is what to
        // check.
        Assert.False(drawn.TryGetProperty("lp", out _));
        Assert.False(drawn.TryGetProperty("tr", out _));

        // A dash switches the after-images on, and the page is told.
        world.Run(() => figure.GameObject.AddComponent<AfterImageTrail>().On = true);
        // The world is not stepped again: a fresh collection alone must pick up the new component.
        var dashing = JsonDocument.Parse(FrameText.ToJson(FrameBinary.Write(2, "S", false, new SceneView().Collect(world)))).RootElement
            .GetProperty("items").EnumerateArray().Single(i => i.GetProperty("k").GetString() == "figure");
        Assert.True(dashing.GetProperty("tr").GetBoolean());
    }
    [Fact]
    public void A_figure_in_a_popup_stands_over_its_backdrop_and_frame_and_under_its_texts()
    {
        var world = new World(new WorldOptions());
        world.Resources.AddText("Skeletons/hero/hero9", Swing);
        world.Run(() =>
        {
            var ui = world.CreateObject("UI Root");
            ui.AddComponent<Dunmere.Engine.Widgets.UiRoot>();
            var popup = world.CreateObject("popup", ui);
            popup.AddComponent<Dunmere.Engine.Widgets.Panel>().Depth = 11;
            // The figure is given no depth of its own. It has to land between the frame at -2 and
            // the label at 2, with the backdrop far behind at -1000.
            foreach (var (name, depth) in new[] { ("backdrop", -1000), ("frame", -2) })
            {
                var sprite = world.CreateObject(name, popup).AddComponent<Dunmere.Engine.Widgets.SpriteWidget>();
                sprite.SpriteName = name;
                sprite.Depth = depth;
            }
            var text = world.CreateObject("name", popup).AddComponent<Dunmere.Engine.Widgets.Label>();
            text.Text = "Ora";
            text.Depth = 2;
            world.CreateObject("hero", popup).AddComponent<SkeletonFigure>().Load("Skeletons/hero/hero9");
        });
        world.Step();
        // Figures are listed by kind and the rest by object name. Comparing the whole list also
        // shows that nothing else was drawn.
        var order = new SceneView().Collect(world).Select(c => c.Kind == DrawKind.Figure ? "figure" : c.Object).ToList();
        Assert.Equal(["backdrop", "frame", "figure", "name"], order);
    }
}
