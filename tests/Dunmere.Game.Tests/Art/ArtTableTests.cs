/*
 * Checks that art.json, icons.json and figures.json cover what the game can show. Reflection and a
 * walk over instantiated templates and loaded scenes gather sprite names and skeleton paths, and
 * names built from the game's tables are added to them. Each sprite name is then matched against
 * the rules of art.json in file order, and the icons, styles and backgrounds those rules refer to
 * are looked up in turn. Figures are compared by the last part of their path. The theory at the
 * end pins which rule wins for a few sample names.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Base;
using Dunmere.Game.Defence;
using Dunmere.Game.Pvp;
using Dunmere.Game.Raid;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Art;

/// <summary>
/// The page draws every picture from the art table and every figure from the figure table; a name
/// missing from them would draw nothing. These walk what the game builds and names.
/// </summary>
public class ArtTableTests(ITestOutputHelper output)
{
    private static readonly string ArtFolder = Path.Combine(AppContext.BaseDirectory, "Resources", "Art");

    /// <summary>
    /// The JsonDocument is deliberately not disposed: the returned element and everything read from
    /// it stay tied to that document and would throw once it was gone.
    /// </summary>
    private static JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(ArtFolder, file))).RootElement;

    /// <summary>The page's matching: "*" any text, "{name}" one part between "_" and "/"; first entry wins.</summary>
    private static Regex MatchOf(string match)
    {
        // The capturing group makes Regex.Split keep the separators as parts of their own.
        // "Image/Equipment/weapon_{grade}_2" gives "Image/Equipment/weapon_", "{grade}" and "_2",
        // and so the pattern Image/Equipment/weapon_([^_/]+)_2. Literal parts are escaped, so a
        // dot in a name stays a dot.
        var pattern = string.Concat(Regex.Split(match, @"(\*|\{[a-z]+\})").Select(part =>
            part == "*" ? ".*" : Regex.IsMatch(part, @"^\{[a-z]+\}$") ? "([^_/]+)" : Regex.Escape(part)));
        // The anchors make an entry fit the whole name; without them "btn_defense" would also
        // claim longer names that merely contain it.
        return new Regex("^" + pattern + "$", RegexOptions.CultureInvariant);
    }

    private static JsonElement? Drawing(JsonElement art, IReadOnlyList<(Regex Match, JsonElement Entry)> rules, string name)
    {
        // The rules must come in file order, because an exact entry wins over a wildcard just by
        // standing before it.
        foreach (var (match, entry) in rules)
        {
            if (match.IsMatch(name))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// Keeps the order of the "sprites" array, on which the first-fit search depends. An entry
    /// without "match" throws here.
    /// </summary>
    private static List<(Regex, JsonElement)> Rules(JsonElement art) =>
        [.. art.GetProperty("sprites").EnumerateArray().Select(e => (MatchOf(e.GetProperty("match").GetString()!), e))];

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Decides by the runtime value, so a field declared as object still counts when it holds a
    /// sprite or a sequence of sprites; null and other values give no names.
    /// </summary>
    private static IEnumerable<string> SpriteNames(object? value) => value switch
    {
        Sprite one => [one.Name],
        IEnumerable<Sprite> many => many.Select(s => s.Name),
        _ => [],
    };

    /// <summary>The pictures a component keeps to show later (a toggle's two states, grade frames).</summary>
    private static IEnumerable<string> KeptSprites(Component c)
    {
        // Reflection on a derived type does not return the private fields of its base types, so
        // each level is read by itself with DeclaredOnly. The walk ends at the first type outside
        // the game's assembly.
        for (var type = c.GetType(); type is not null && type.Assembly == typeof(GameContent).Assembly; type = type.BaseType)
        {
            foreach (var field in type.GetFields(Fields | BindingFlags.DeclaredOnly))
            {
                foreach (var name in SpriteNames(field.GetValue(c)))
                {
                    yield return name;
                }
            }
            foreach (var property in type.GetProperties(Fields | BindingFlags.DeclaredOnly))
            {
                // The declared type is tested before the getter is called, so getters of unrelated
                // types, which might have effects, do not run. Indexers are left out because they
                // cannot be read without arguments.
                if (property.GetIndexParameters().Length == 0 && property.CanRead
                    && (property.PropertyType == typeof(Sprite) || typeof(IEnumerable<Sprite>).IsAssignableFrom(property.PropertyType)))
                {
                    foreach (var name in SpriteNames(property.GetValue(c)))
                    {
                        yield return name;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Adds to the two sets it is given and goes down through the children without asking whether
    /// an object is active, so hidden parts of a popup count too.
    /// </summary>
    private static void Collect(GameObject go, SortedSet<string> names, SortedSet<string> figures)
    {
        foreach (var c in go.Components)
        {
            names.UnionWith(KeptSprites(c));
            if (c is SpriteWidget s)
            {
                names.Add(s.SpriteName);
            }

            // A view whose Data is still null adds no figure; the skeleton files read later in the
            // test fill such gaps.
            if (c is ISkeletonView { Data: { } data })
            {
                figures.Add(data.Path);
            }
        }
        foreach (var child in go.Children)
        {
            Collect(child, names, figures);
        }
    }

    /// <summary>Every sprite name on every template and scene, and each family the game fills in from its tables.</summary>
    private static (SortedSet<string> Sprites, SortedSet<string> Figures) WhatTheGameShows()
    {
        // Ordinal order makes the failure lists come out the same whatever the culture, and a set
        // drops names that many objects share.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var figures = new SortedSet<string>(StringComparer.Ordinal);
        using var g = new GameWorld();
        var game = g.LogInNewPlayer();
        foreach (var path in g.World.Templates.Paths.ToList())
        {
            g.Run(() =>
            {
                var go = g.World.Templates.Instantiate(path);
                Collect(go, names, figures);
                // Destroyed before the next template is built, so these instances are not met
                // again among the root objects of the scene walk below.
                g.World.DestroyImmediate(go);
            });
        }
        foreach (var scene in g.World.Scenes.Names.ToList())
        {
            g.World.Scenes.LoadNow(scene);
            // A few frames let components that set their pictures after loading do so before the
            // walk reads them.
            g.Frames(5);
            foreach (var root in g.World.RootObjects.ToList())
            {
                Collect(root, names, figures);
            }
        }
        string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
        g.Run(() =>
        {
            // From here on the names are put together from table keys, as these pictures are
            // chosen while playing and may sit on no template or scene. A new row in a table
            // therefore needs a fitting drawing.
            foreach (var id in game.CharExcels.Keys)
            {
                names.Add("Image/Hero/hero" + id);
            }

            foreach (var id in game.EquipmentExcels.Keys)
            {
                names.Add("Image/Equipment/" + id);
            }

            foreach (var id in game.TreasureExcels.Keys)
            {
                names.Add("Image/Treasure/treasure_" + id);
            }

            foreach (var id in game.GuardianExcels.Keys)
            {
                names.Add(HousePopup.GuardianIcon(id));
            }

            foreach (var id in game.HouseExcels.Keys)
            {
                names.Add(HousePopup.HouseSprite(id));
            }
        });
        names.UnionWith(DefenceContent.Backgrounds);
        names.UnionWith(DefenceContent.SkillImages);
        names.UnionWith(DefenceContent.CounterIcons);
        names.UnionWith(PvpContent.Backgrounds);
        names.UnionWith(RaidContent.BossBackgrounds);
        names.UnionWith(RaidContent.DungeonBackgrounds);
        names.UnionWith(CollectRules.Icons);
        // Adds ice_0 to ice_3; the grade frames below count from 1 instead, e_grade_1 to
        // e_grade_6.
        for (var i = 0; i < 4; i++)
        {
            names.Add("ice_" + Text(i));
        }

        for (var i = 1; i <= 6; i++)
        {
            names.Add("e_grade_" + Text(i));
        }

        names.UnionWith(["intro_1", "intro_2", GameScene.ScreenshotSprite]);
        return (names, figures);
    }

    /// <summary>
    /// Works in two directions: from the names the game uses to their entries, then from the
    /// entries to the icons, styles and backgrounds they refer to.
    /// </summary>
    [Fact]
    public void Every_picture_and_figure_the_game_shows_has_a_drawing_and_everything_a_drawing_names_exists()
    {
        var art = Read("art.json");
        var icons = Read("icons.json").GetProperty("icons");
        var rules = Rules(art);
        var (sprites, figureData) = WhatTheGameShows();
        // Guards against an empty pass: if the walk broke and found next to nothing, the list of
        // missing names would be empty and the test would succeed.
        Assert.True(sprites.Count > 100, $"the walk found only {sprites.Count} sprite names");

        var missing = sprites.Where(n => Drawing(art, rules, n) is null).ToList();
        Assert.True(missing.Count == 0, "sprites without a drawing in art.json: " + string.Join(", ", missing));
        // Names a family's plain fallback draws ("btn_*"): worth a drawing of their own some day.
        output.WriteLine("drawn by a fallback: " + string.Join(", ", sprites.Where(n =>
            Drawing(art, rules, n)?.GetProperty("match").GetString() is "btn_*" or "frame_*" or "")));

        var styles = art.GetProperty("styles");
        var backgrounds = art.GetProperty("backgrounds");
        // Icon, style and background are optional in an entry, so each is checked only where it is
        // present.
        foreach (var (_, e) in rules)
        {
            var match = e.GetProperty("match").GetString();
            if (e.TryGetProperty("icon", out var icon))
            {
                Assert.True(icons.TryGetProperty(icon.GetString()!, out _), $"'{match}' names icon '{icon}', which icons.json lacks (run tools/icons/build.mjs)");
            }

            if (e.TryGetProperty("style", out var style))
            {
                Assert.True(styles.TryGetProperty(style.GetString()!, out _), $"'{match}' names style '{style}', which art.json lacks");
            }

            if (e.TryGetProperty("bg", out var bg))
            {
                Assert.True(backgrounds.TryGetProperty(bg.GetString()!, out _), $"'{match}' names background '{bg}', which art.json lacks");
            }
        }

        // Figures: by the last part of their data path; a collection node is drawn as its hero.
        var looks = Read("figures.json").GetProperty("figures");
        // "Skeletons/hero/hero1" becomes "hero1". For a path without a slash LastIndexOf gives -1,
        // so the cut starts at 0 and keeps the whole path.
        var figureNames = figureData.Select(p => p[(p.LastIndexOf('/') + 1)..]).ToHashSet();
        // Skeleton files in the output folder count as well, so a figure that no template or scene
        // had loaded still needs a look.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Skeletons"), "*.json", SearchOption.AllDirectories))
        {
            figureNames.Add(Path.GetFileNameWithoutExtension(file));
        }

        foreach (var look in looks.EnumerateObject())
        {
            if (look.Value.TryGetProperty("icons", out var named))
            {
                foreach (var icon in named.EnumerateArray())
                {
                    Assert.True(icons.TryGetProperty(icon.GetString()!, out _), $"figure '{look.Name}' names icon '{icon}', which icons.json lacks (run tools/icons/build.mjs)");
                }
            }
        }

        var faceless = figureNames.Where(n => !looks.TryGetProperty(n, out _)).Order().ToList();
        Assert.True(faceless.Count == 0, "figures without a look in figures.json: " + string.Join(", ", faceless));
    }

    /// <summary>
    /// A null grade marks a name whose entry has no part to read. The two btn_ rows show the order
    /// at work: "btn_defense" finds its own entry, while an unknown button falls through to
    /// "btn_*".
    /// </summary>
    [Theory]
    [InlineData("Image/Equipment/weapon_3_2", "Image/Equipment/weapon_{grade}_2", "3")]
    [InlineData("Image/Equipment/shield_6_1", "Image/Equipment/shield_{grade}_1", "6")]
    [InlineData("btn_defense", "btn_defense", null)]
    [InlineData("btn_something_new", "btn_*", null)]
    [InlineData("fireball_impact", "*_impact", null)]
    public void A_name_takes_the_first_entry_that_fits_and_its_parts(string name, string entry, string? grade)
    {
        var art = Read("art.json");
        var rules = Rules(art);
        var found = Drawing(art, rules, name);
        Assert.NotNull(found);
        var match = found.Value.GetProperty("match").GetString()!;
        Assert.Equal(entry, match);
        if (grade is not null)
        {
            // Group 0 is the whole match, so the first named part is group 1: "3" for weapon_3_2.
            Assert.Equal(grade, MatchOf(match).Match(name).Groups[1].Value);
        }
    }
}
