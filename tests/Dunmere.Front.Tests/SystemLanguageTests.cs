using System.Globalization;
using Dunmere.Engine;
using Dunmere.Game.Core;

namespace Dunmere.Front.Tests;

/// <summary>The machine's language as the game's first run sees it: one of its nine, else English.</summary>
public class SystemLanguageTests
{
    [Theory]
    [InlineData("ko-KR", SystemLanguage.Korean, SystemLanguage.Korean)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional, SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-CN", SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified)]
    [InlineData("pt-BR", SystemLanguage.Portuguese, SystemLanguage.Portuguese)]
    [InlineData("en-GB", SystemLanguage.English, SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French, SystemLanguage.English)]
    [InlineData("sv-SE", SystemLanguage.Unknown, SystemLanguage.English)]
    [InlineData("", SystemLanguage.Unknown, SystemLanguage.English)]
    public void A_machine_language_the_game_does_not_speak_starts_it_in_English(string culture, SystemLanguage seen, SystemLanguage chosen)
    {
        var language = SystemDevice.Language(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(seen, language);
        Assert.Equal((int)chosen, Languages.FirstRunChoice((int)language));
    }
}
