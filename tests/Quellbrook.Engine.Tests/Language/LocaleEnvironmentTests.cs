using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Language;

public class LocaleEnvironmentTests
{
    [Theory]
    [InlineData("LANG=de_DE.UTF-8", "de_DE de")]
    [InlineData("LANG=de_AT.UTF-8@euro", "de_AT de")]
    [InlineData("LANG=en_GB.UTF-8 LC_MESSAGES=de_CH.UTF-8", "de_CH de")]              // LC_MESSAGES before LANG
    [InlineData("LC_ALL=fr_FR.UTF-8 LC_MESSAGES=de_DE.UTF-8", "fr_FR fr")]            // LC_ALL before both
    [InlineData("LANG=en_US.UTF-8 LANGUAGE=de:fr", "de fr en_US en")]                 // LANGUAGE first
    [InlineData("LANG=C.UTF-8 LANGUAGE=de", "")]                                       // the C locale asks for the source texts
    [InlineData("LC_ALL=POSIX LANG=de_DE.UTF-8", "")]
    [InlineData("LANGUAGE=de", "")]                                                    // no locale at all
    [InlineData("LANG=pt-br", "pt_BR pt")]
    [InlineData("LANG=de_DE.UTF-8 LANGUAGE=::x1:../../etc:de_DE", "de_DE de")]         // what is no language tag is passed over
    public void Reads_the_languages_as_gettext_does(string environment, string languages)
    {
        var vars = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var read = LocaleEnvironment.Read(name => vars.GetValueOrDefault(name));
        Assert.Equal(languages, string.Join(' ', read.Languages));
    }
}
