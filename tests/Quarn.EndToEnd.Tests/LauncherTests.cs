using Quarn;

namespace Quarn.EndToEnd.Tests;

public class LauncherTests
{
    [Theory]
    [InlineData("tr", null, null, null, "tr")]
    [InlineData("TR-tr", null, null, "en_US.UTF-8", "tr")]      // the option beats the locale
    [InlineData(null, null, null, "tr_TR.UTF-8", "tr")]
    [InlineData(null, "de_DE.UTF-8", null, "tr_TR.UTF-8", "de")] // LC_ALL beats LANG
    [InlineData(null, null, "tr_TR", "en_GB", "tr")]             // so does LC_MESSAGES
    [InlineData(null, "C", null, "tr_TR.UTF-8", "en")]           // the plain C locale means English
    [InlineData(null, null, null, "POSIX", "en")]
    [InlineData(null, null, null, "sr_RS@latin", "sr")]
    [InlineData(null, null, null, null, "en")]
    [InlineData("../../etc", null, null, null, "en")]            // nonsense is English, never a path
    public void The_language_comes_from_the_option_then_the_posix_locale(string? option, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, GameFolders.Language(option, name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData(null, "quarn.log")]
    [InlineData("second player", "quarn-secondplayer.log")]
    [InlineData("../../x", "quarn-x.log")]
    public void Each_profile_logs_to_its_own_file_inside_the_game_folder(string? profile, string expected) =>
        Assert.Equal(expected, GameFolders.LogFileName(profile));

    [Theory]
    [InlineData("127.0.0.1:5055", "127.0.0.1", 5055)]
    [InlineData("arena.example:7000", "arena.example", 7000)]
    [InlineData("[::1]:5056", "::1", 5056)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:70000", null, 0)]
    [InlineData(":5055", null, 0)]
    [InlineData("host:+55", null, 0)]
    [InlineData("bad host:5055", null, 0)]
    public void The_server_option_takes_host_and_port(string text, string? host, int port)
    {
        var ok = GameLauncher.TryParseServer(text, out var settings);
        Assert.Equal(host is not null, ok);
        if (ok)
        {
            Assert.Equal(host, settings!.ServerAddress);
            Assert.Equal(port, settings.Port);
        }
    }

    [Theory]
    [InlineData("10.0.0.1:5055,10.0.0.2:5055", "10.0.0.1:5055,10.0.0.2:5055")]
    [InlineData("a:1, b:2 ,[::1]:3", "a:1,b:2,[::1]:3")]
    [InlineData("a:1,", null)]
    [InlineData("a:1,,b:2", null)]
    [InlineData("a:1,b", null)]
    public void The_server_option_takes_several_servers_in_order(string text, string? servers)
    {
        var ok = GameLauncher.TryParseServer(text, out var settings);
        Assert.Equal(servers is not null, ok);
        if (ok)
            Assert.Equal(servers, string.Join(",", Enumerable.Range(0, settings!.ServerCount).Select(i => settings.Server(i).ToString())));
    }
}
