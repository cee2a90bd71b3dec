/*
 * Checks the two steps from the machine's locale to the game's starting language: SystemDevice
 * turns a locale name into a SystemLanguage, and Languages.FirstRunChoice picks the language to
 * start in. The first test takes culture names through both steps; the second covers how the
 * locale is found on Unix and stops after the first step.
 */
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
        var language = SystemDevice.Language(culture);
        // Checked apart from the choice because English has two causes: French is recognised but
        // not offered, while Swedish is not recognised at all and comes out as Unknown.
        Assert.Equal(seen, language);
        Assert.Equal((int)chosen, Languages.FirstRunChoice((int)language));
    }

    // The program runs without the system's culture tables: on Unix the language is the C library's.
    [Theory]
    [InlineData("ko_KR.UTF-8", null, null, SystemLanguage.Korean)]
    [InlineData("zh_TW.UTF-8", null, null, SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN.GB18030", null, null, SystemLanguage.ChineseSimplified)]
    [InlineData("de_DE@euro", null, null, SystemLanguage.German)]
    [InlineData("C.UTF-8", null, null, SystemLanguage.Unknown)]
    [InlineData("POSIX", null, null, SystemLanguage.Unknown)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    [InlineData("en_US.UTF-8", "ja_JP.UTF-8", null, SystemLanguage.Japanese)]
    [InlineData("en_US.UTF-8", "ja_JP.UTF-8", "ar_EG.UTF-8", SystemLanguage.Arabic)]
    public void On_Unix_the_machine_language_is_LC_ALL_then_LC_MESSAGES_then_LANG(string? lang, string? messages, string? all, SystemLanguage seen)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows names its language through the runtime's culture");
        // Stands in for the process's variables, so the machine's own settings don't matter. An
        // unset one is present as null; asking for any other name would throw. In the last row all
        // three are set and LC_ALL's Arabic wins.
        var environment = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_MESSAGES"] = messages, ["LC_ALL"] = all };
        Assert.Equal(seen, SystemDevice.Language(SystemDevice.MachineLocale(name => environment[name])));
    }
}
