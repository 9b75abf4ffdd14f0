/*
 * Checks two things that AppInfo works out from the machine it runs on: the language from the
 * locale, and the data folder from the operating system's convention. The language test has to
 * change a real environment variable, while the folder test passes in the system, a variable
 * lookup and the home folder, so each system's rule can be tried on any machine.
 */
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
        // The variable belongs to the whole process, so it is put back even when the assertion
        // fails.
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

    /// <summary>
    /// XDG_DATA_HOME counts on Linux only, and only as an absolute path: "relative/xdg" gives the
    /// same folder as no value at all.
    /// </summary>
    [Theory]
    [InlineData(AppInfo.HostSystem.Linux, "/home/ann/xdg", "/home/ann/xdg/HopTower")]
    [InlineData(AppInfo.HostSystem.Linux, null, "/home/ann/.local/share/HopTower")]
    [InlineData(AppInfo.HostSystem.Linux, "relative/xdg", "/home/ann/.local/share/HopTower")]
    [InlineData(AppInfo.HostSystem.MacOS, "/home/ann/xdg", "/home/ann/Library/Application Support/HopTower")]
    [InlineData(AppInfo.HostSystem.Windows, "/home/ann/xdg", "C:/Users/ann/AppData/Roaming/HopTower")]
    public void The_data_folder_follows_each_systems_convention(AppInfo.HostSystem system, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = "C:/Users/ann/AppData/Roaming" };
        var path = AppInfo.DataPathFor("HopTower", system, name => env.GetValueOrDefault(name), "/home/ann", "");
        // Separators are made alike first, so the result does not depend on the machine running
        // the test.
        Assert.Equal(expected, path.Replace('\\', '/'));
        // A name that would climb out of the base folder is refused on every system listed.
        Assert.Throws<ArgumentException>(() => AppInfo.DataPathFor("../x", system, _ => null, "/home/ann", ""));
    }
}
