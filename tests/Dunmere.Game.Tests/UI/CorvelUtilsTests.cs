/*
 * Runs the static helpers of CorvelUtils on real game objects and checks the object or value they
 * return. The field world is created and made current before each test body, because xUnit builds
 * a new instance of the class per test, so no objects or random state carry over. Pool builds the
 * parent with children that the lookup and destroy tests share, and Receiver records what a
 * broadcast delivers.
 */
using Dunmere.Engine;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.UI;

public class CorvelUtilsTests
{
    private readonly World world = new World(new WorldOptions { Seed = 7 }).MakeCurrent();

    private static GameObject Pool(params bool[] active)
    {
        var pool = new GameObject("pool");
        for (var i = 0; i < active.Length; i++)
        {
            // Names follow child order, so Pool(true, false) gives an active item0 and an inactive
            // item1.
            new GameObject("item" + i, pool).SetActive(active[i]);
        }
        return pool;
    }

    [Fact]
    public void Inactive_lookup_finds_the_first_free_entry_in_child_order()
    {
        var pool = Pool(true, false, false);
        Assert.Equal("item1", CorvelUtils.getInActiveObject(pool.Transform)!.Name);
        // With a name given, the free item1 is passed over. The next line's item0 exists but is
        // active, so it does not count as free.
        Assert.Equal("item2", CorvelUtils.getInActiveObject(pool.Transform, "item2")!.Name);
        Assert.Null(CorvelUtils.getInActiveObject(pool.Transform, "item0"));
        Assert.Null(CorvelUtils.getInActiveObject(Pool(true, true).Transform));
    }

    [Fact]
    public void A_child_under_an_inactive_pool_counts_as_free()
    {
        var pool = Pool(true);
        // The child's own flag stays on, so this passes only if the lookup judges activity through
        // the parents.
        pool.SetActive(false);
        Assert.Equal("item0", CorvelUtils.getInActiveObject(pool.Transform)!.Name);
    }

    [Fact]
    public void Child_lookup_finds_hidden_children_too()
    {
        var pool = Pool(true, false);
        Assert.Equal("item1", CorvelUtils.getChildObject(pool.Transform, "item1")!.Name);
        Assert.Null(CorvelUtils.getChildObject(pool.Transform, "nope"));
    }

    [Fact]
    public void DestroyAllChild_empties_the_grid_within_the_frame()
    {
        var grid = Pool(true, false, true);
        // Taken before the call, since the emptied grid can no longer hand it out.
        var first = grid.GetChild(0);
        CorvelUtils.DestroyAllChild(grid.Transform);
        Assert.Equal(0, grid.ChildCount);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void BroadcastAll_reaches_every_active_root_and_its_descendants()
    {
        var a = new GameObject("a").AddComponent<Receiver>();
        var child = new GameObject("child", a.GameObject).AddComponent<Receiver>();
        var hidden = new GameObject("hidden").AddComponent<Receiver>();
        hidden.GameObject.SetActive(false);
        _ = new GameObject("silent");

        // The call without an argument arrives as null, which is why each list starts with null.
        CorvelUtils.BroadcastAll("updateTimeBuf");
        CorvelUtils.BroadcastAll("updateTimeBuf", 2.0f);

        Assert.Equal([null, 2.0f], a.Got);
        Assert.Equal([null, 2.0f], child.Got);
        Assert.Empty(hidden.Got);
    }

    [Fact]
    public void RandomString_gives_capital_letters_that_repeat_with_the_seed()
    {
        Assert.Equal("", CorvelUtils.RandomString(0));
        Assert.Equal("", CorvelUtils.RandomString(-3));
        // Long enough that both ends of the range turn up; the world's fixed seed keeps the draw
        // the same on each run.
        var s = CorvelUtils.RandomString(200);
        Assert.Equal(200, s.Length);
        Assert.All(s, c => Assert.InRange(c, 'A', 'Z'));
        Assert.Contains('A', s);
        Assert.Contains('Z', s);

        world.Random.InitState(42);
        var first = CorvelUtils.RandomString(2);
        world.Random.InitState(42);
        Assert.Equal(first, CorvelUtils.RandomString(2));
    }

    /// <summary>
    /// In the padded case the pairs are " F", "0A" and "0 ", read as 15, 10 and 0. In the
    /// eight-digit case the fourth pair is ignored and alpha stays 1.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 128 / 255f, 0f)]
    [InlineData("00ff7f", 0f, 1f, 127 / 255f)]
    [InlineData(" F0A0 ", 15 / 255f, 10 / 255f, 0f)]
    [InlineData("102030FF", 16 / 255f, 32 / 255f, 48 / 255f)]
    public void HexToColor_reads_three_byte_pairs_with_alpha_one(string hex, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), CorvelUtils.HexToColor(hex));

    [Fact]
    public void HexToColor_needs_six_digits() =>
        Assert.ThrowsAny<Exception>(() => CorvelUtils.HexToColor("FF80"));

    /// <summary>
    /// German stands for a language without a code of its own, which falls back to "en".
    /// </summary>
    [Theory]
    [InlineData(Languages.Japanese, "ja")]
    [InlineData(Languages.Korean, "ko")]
    [InlineData(Languages.ChineseSimplified, "zh_cn")]
    [InlineData(Languages.ChineseTraditional, "zh_tw")]
    [InlineData(Languages.German, "en")]
    [InlineData(Languages.English, "en")]
    public void Country_code_of_the_language(int language, string code) =>
        Assert.Equal(code, CorvelUtils.getContryCode(language));

    private sealed class Receiver : Behaviour
    {
        public List<object?> Got { get; } = [];

        /// <summary>
        /// Found by its name, which must equal the string passed to BroadcastAll.
        /// </summary>
        public void updateTimeBuf(object? arg) => Got.Add(arg);
    }
}
