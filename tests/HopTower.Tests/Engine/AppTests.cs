using HopTower.Engine;

namespace HopTower.Tests.Engine;

public class AppTests
{
    [Theory]
    [InlineData("ko_KR.UTF-8", "ko")]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("de_DE@euro", "de")]
    public void Device_language_comes_from_the_locale(string locale, string expected)
    {
        var saved = Environment.GetEnvironmentVariable("LC_ALL");
        try
        {
            Environment.SetEnvironmentVariable("LC_ALL", locale);
            Assert.Equal(expected, AppInfo.DetectLanguage());
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", saved);
        }
    }
}
