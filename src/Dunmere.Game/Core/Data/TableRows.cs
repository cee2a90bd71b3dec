namespace Dunmere.Game.Core;

// One record per balance table. Fields keep the tables' column names and order; text columns
// are null when a row leaves them out. Rows are shared and never changed: screens that adjust
// values work on `with { }` copies.

/// <summary>A row of "XmlData/char", keyed by hero id.</summary>
public sealed record CharExcel : ITableRow<CharExcel>
{
    public string name = "";
    public string? title;
    public string? des;
    public float hp;
    public string? hpcost;
    public float atk;
    public string? atkcost;
    public float def;
    public string? defcost;
    public float aspd;
    public float avoid;
    public float mspd;
    public string? mspdcost;
    public float crt;
    public string? crtcost;
    public float range;
    public int price;
    public int earn;
    public float gold;

    string ITableRow<CharExcel>.RowName => name;

    public static CharExcel Read(TableRowReader r) => new()
    {
        name = r.Name(),
        title = r.Text("title"),
        des = r.Text("des"),
        hp = r.Float("hp"),
        hpcost = r.Cost("hpcost"),
        atk = r.Float("atk"),
        atkcost = r.Cost("atkcost"),
        def = r.Float("def"),
        defcost = r.Cost("defcost"),
        aspd = r.Float("aspd"),
        avoid = r.Float("avoid"),
        mspd = r.Float("mspd"),
        mspdcost = r.Cost("mspdcost"),
        crt = r.Float("crt"),
        crtcost = r.Cost("crtcost"),
        range = r.Float("range"),
        price = r.Int("price"),
        earn = r.Int("earn"),
        gold = r.Float("gold"),
    };
}

/// <summary>A row of "XmlData/equipment", keyed by equipment type id.</summary>
public sealed record EquipmentExcel : ITableRow<EquipmentExcel>
{
    public string name = "";
    public string? title;
    public string? des;
    public float rate;
    public string? stat;
    public string? cost;
    public float bonus;
    public string? crt;

    string ITableRow<EquipmentExcel>.RowName => name;

    public static EquipmentExcel Read(TableRowReader r) => new()
    {
        name = r.Name(),
        title = r.Text("title"),
        des = r.Text("des"),
        rate = r.Float("rate"),
        stat = r.Range("stat"),
        cost = r.Cost("cost"),
        bonus = r.Float("bonus"),
        crt = r.Range("crt"),
    };
}

/// <summary>A row of "XmlData/quest", keyed by quest id "0" to "6".</summary>
public sealed record QuestExcel : ITableRow<QuestExcel>
{
    public string name = "";
    public string? title;
    public string? des;
    public int init;
    public string? increase;
    public string? reward;
    public float rplus;

    string ITableRow<QuestExcel>.RowName => name;

    public static QuestExcel Read(TableRowReader r) => new()
    {
        name = r.Name(),
        title = r.Text("title"),
        des = r.Text("des"),
        init = r.Int("init"),
        increase = r.Text("increase"),
        reward = r.Text("reward"),
        rplus = r.Float("rplus"),
    };
}

/// <summary>A row of "XmlData/treasure", keyed by treasure key "1" to "26".</summary>
public sealed record TreasureExcel : ITableRow<TreasureExcel>
{
    public string name = "";
    public string? title;
    public string? des;
    public float value;
    public int max;

    string ITableRow<TreasureExcel>.RowName => name;

    public static TreasureExcel Read(TableRowReader r) => new()
    {
        name = r.Name(),
        title = r.Text("title"),
        des = r.Text("des"),
        value = r.Float("value"),
        max = r.Int("max"),
    };
}

/// <summary>A row of "XmlData/draw", keyed by equipment box id "1" to "4".</summary>
public sealed record DrawExcel : ITableRow<DrawExcel>
{
    public string name = "";
    public string? title;
    public int price;
    public float star6;
    public float star5;
    public float star4;
    public float star3;
    public float star2;

    string ITableRow<DrawExcel>.RowName => name;

    public static DrawExcel Read(TableRowReader r) => new()
    {
        name = r.Name(),
        title = r.Text("title"),
        price = r.Int("price"),
        star6 = r.Float("star6"),
        star5 = r.Float("star5"),
        star4 = r.Float("star4"),
        star3 = r.Float("star3"),
        star2 = r.Float("star2"),
    };
}

/// <summary>A row of "XmlData/guardian", keyed by guardian id.</summary>
public sealed record GuardianExcel : ITableRow<GuardianExcel>
{
    public string name = "";
    public string? title;
    public string? des;
    public float atk;
    public string? atkcost;
    public float aspd;
    public string? aspdcost;
    public float ctime;
    public string? ctimecost;
    public int price;

    string ITableRow<GuardianExcel>.RowName => name;

    public static GuardianExcel Read(TableRowReader r) => new()
    {
        name = r.Name(),
        title = r.Text("title"),
        des = r.Text("des"),
        atk = r.Float("atk"),
        atkcost = r.Cost("atkcost"),
        aspd = r.Float("aspd"),
        aspdcost = r.Cost("aspdcost"),
        ctime = r.Float("ctime"),
        ctimecost = r.Cost("ctimecost"),
        price = r.Int("price"),
    };
}

/// <summary>A row of "XmlData/house", keyed by house id.</summary>
public sealed record HouseExcel : ITableRow<HouseExcel>
{
    public string name = "";
    public string? title;
    public string? des;
    public float hp;
    public string? hpcost;
    public float def;
    public string? defcost;
    public int price;

    string ITableRow<HouseExcel>.RowName => name;

    public static HouseExcel Read(TableRowReader r) => new()
    {
        name = r.Name(),
        title = r.Text("title"),
        des = r.Text("des"),
        hp = r.Float("hp"),
        hpcost = r.Cost("hpcost"),
        def = r.Float("def"),
        defcost = r.Cost("defcost"),
        price = r.Int("price"),
    };
}

/// <summary>A row of "XmlData/enemy", keyed by the integer "enemy" (also the template number).</summary>
public sealed record EnemyExcel
{
    public int enemy;
    public float hp;
    public float atk;
    public float attack_delay;
    public float mspd;
    /// <summary>The attack ranges, ","-separated, with every "r" already removed.</summary>
    public string? ranges;
    public int attack_type;

    public static EnemyExcel Read(TableRowReader r) => new()
    {
        enemy = r.Int("enemy"),
        hp = r.Float("hp"),
        atk = r.Float("atk"),
        attack_delay = r.Float("attack_delay"),
        mspd = r.Float("mspd"),
        ranges = r.Text("ranges")?.Replace("r", "", StringComparison.Ordinal),
        attack_type = r.Int("attack_type"),
    };

    /// <summary>The ranges as the enemy keeps them: the list split at ",".</summary>
    public string[] RangeList() => ranges is null ? [] : ranges.Split(',');
}
