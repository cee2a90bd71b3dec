namespace Dunmere.Balance;

sealed class SideResult
{
    public int Won { get; set; }
    public int Lost { get; set; }
}

static class SideBattles
{
    public static void PlayEntries(Phone p, CareerResult r)
    {
    }
}
