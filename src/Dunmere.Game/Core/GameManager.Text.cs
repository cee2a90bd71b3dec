namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    private readonly DataTables tables = new();
    private readonly Localization localization = new();

    /// <summary>The seven tables as one set, for the stat model and whoever reads several of them.</summary>
    public DataTables Tables => tables;

    public Dictionary<string, CharExcel> CharExcels => tables.CharExcels;
    public Dictionary<string, EquipmentExcel> EquipmentExcels => tables.EquipmentExcels;
    public Dictionary<string, QuestExcel> QuestExcels => tables.QuestExcels;
    public Dictionary<string, TreasureExcel> TreasureExcels => tables.TreasureExcels;
    public Dictionary<string, DrawExcel> DrawExcels => tables.DrawExcels;
    public Dictionary<string, GuardianExcel> GuardianExcels => tables.GuardianExcels;
    public Dictionary<string, HouseExcel> HouseExcels => tables.HouseExcels;

    public List<string> launguageList => localization.launguageList;
    public Dictionary<int, string> launguage => localization.launguage;
    public IReadOnlyList<string> supportlaunguage => Languages.supportlaunguage;
    public int maxlanguageLength => Localization.maxlanguageLength;

    /// <summary>
    /// Reads the seven balance tables. A broken row shows "Error : {table}.xml" (an alert without
    /// an OK action) and stops: later tables stay empty. False when a table failed.
    /// </summary>
    public bool readExels()
    {
        try
        {
            if (GameState.Of(World).Prepared?.TakeTables(World.Resources.Root, tables) != true)
            {
                tables.Load(World.Resources.LoadText);
            }
            return true;
        }
        catch (DataTableException e)
        {
            World.Log.Write(LogLevel.Error, e.Message);
            if (e.AlertText is { } text)
            {
                AlertDialog(text, null, false);
            }

            return false;
        }
    }

    /// <summary>The translation of a Korean text in the current language; the text itself when there is none.</summary>
    public string getString(string ko) => localization.GetString(ko);

    /// <summary>(Re)loads the translation table of <see cref="Launguage"/>; a broken table throws.</summary>
    public void lanuageInit()
    {
        // The phone screens' stand-in notices speak the player's language, not only the device's.
        World.Services.NoticeLanguage = Enum.IsDefined((SystemLanguage)Launguage) ? (SystemLanguage)Launguage : null;
        void Log(string text) => World.Log.Write(LogLevel.Warning, text);
        if (GameState.Of(World).Prepared?.TakeTexts(World.Resources.Root, Launguage, localization, Log) != true)
        {
            localization.Init(Launguage, World.Resources.LoadText, Log);
        }
    }

    /// <summary>What a localised label shows (the UI's LocalText reads it).</summary>
    internal string LabelText(string? pre, string korean, string? tail, bool trim) => localization.LabelText(pre, korean, tail, trim);
}
