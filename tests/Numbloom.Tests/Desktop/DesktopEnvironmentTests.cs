/*
 * Checks how locale variables become a language name, passing a lookup function in place of the
 * real environment so the machine's own locale cannot affect the result.
 */
using Numbloom.Desktop;

namespace Numbloom.Tests.Desktop;

public class DesktopEnvironmentTests
{
    /// <summary>
    /// For a name not listed, FirstOrDefault gives a default tuple whose value is null, which
    /// stands for an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    /// <summary>
    /// The encoding and the @ suffix do not matter, but the region decides between the two Chinese
    /// forms. Locales without a known language give English.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("pl_PL.UTF-8", "Polish")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("ko_KR.UTF-8", "Korean")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("C", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("xx_YY", "English")]
    public void The_system_language_comes_from_the_locale(string lang, string expected)
    {
        Assert.Equal(expected, DesktopEnvironment.SystemLanguage(Env(("LANG", lang))));
    }

    [Fact]
    public void LC_ALL_and_LC_MESSAGES_override_LANG_in_that_order()
    {
        Assert.Equal("Russian", DesktopEnvironment.SystemLanguage(Env(("LANG", "en_US.UTF-8"), ("LC_MESSAGES", "ru_RU.UTF-8"))));
        Assert.Equal("French", DesktopEnvironment.SystemLanguage(Env(("LANG", "en_US"), ("LC_MESSAGES", "ru_RU"), ("LC_ALL", "fr_FR"))));
        Assert.Equal("English", DesktopEnvironment.SystemLanguage(Env()));
    }
}
