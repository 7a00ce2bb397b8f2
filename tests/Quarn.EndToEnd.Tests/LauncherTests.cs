/*
 * Checks how launch settings are read, by plain calls without a window or a game process: the
 * language, the log file name, the server option and the server settings file. The option tests
 * are tables, one input and its expected result per row. The settings file tests hand the parser a
 * log of their own and judge its complaints by what that log holds. Only the last test touches the
 * disk, in a temporary folder that it removes.
 */
using Quarn;

namespace Quarn.EndToEnd.Tests;

public class LauncherTests
{
    /// <summary>
    /// After the option come LC_ALL, LC_MESSAGES and LANG, in the order in which they win. The
    /// result is the bare language in lower case: "sr_RS@latin" loses both its region and its
    /// modifier.
    /// </summary>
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
        // The lookup is handed over as a function, so the rows play the environment without
        // changing the test process's own variables.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, GameFolders.Language(option, name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Spaces, dots and slashes drop out of the profile name: "../../x" keeps only the "x", so it
    /// cannot lead out of the folder.
    /// </summary>
    [Theory]
    [InlineData(null, "quarn.log")]
    [InlineData("second player", "quarn-secondplayer.log")]
    [InlineData("../../x", "quarn-x.log")]
    public void Each_profile_logs_to_its_own_file_inside_the_game_folder(string? profile, string expected) =>
        Assert.Equal(expected, GameFolders.LogFileName(profile));

    /// <summary>
    /// A null host marks a text that must be refused: no port, port 0 or one above 65535, an empty
    /// host, a sign before the port, a space in the host. The brackets of an IPv6 address do not
    /// stay in the parsed address.
    /// </summary>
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

    /// <summary>
    /// One bad or empty entry refuses the whole list, even when it is only a trailing comma. Spaces
    /// around an entry are dropped.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1:5055,10.0.0.2:5055", "10.0.0.1:5055,10.0.0.2:5055")]
    [InlineData("a:1, b:2 ,[::1]:3", "a:1,b:2,[::1]:3")]
    [InlineData("a:1,", null)]
    [InlineData("a:1,,b:2", null)]
    [InlineData("a:1,b", null)]
    public void The_server_option_takes_several_servers_in_order(string text, string? servers)
    {
        var ok = GameLauncher.TryParseServer(text, out var settings);
        // The servers are read back by index and joined, so a wrong count or order fails as well
        // as a wrong address.
        Assert.Equal(servers is not null, ok);
        if (ok)
            Assert.Equal(servers, string.Join(",", Enumerable.Range(0, settings!.ServerCount).Select(i => settings.Server(i).ToString())));
    }
}

public class ServerConfigTests
{
    /// <summary>
    /// Of two server lines the last one wins, and the key may be in any case. A bad address or an
    /// unknown key costs one warning; comments, blank lines and an empty file cost none.
    /// </summary>
    [Theory]
    [InlineData("server = 10.0.0.7:6000\n", "10.0.0.7", 6000, 0)]
    [InlineData("# a comment\n\n  SERVER=arena.lan:5055   # the LAN box\n", "arena.lan", 5055, 0)]
    [InlineData("server = 10.0.0.7:6000\r\nserver = 10.0.0.8:6001\r\n", "10.0.0.8", 6001, 0)]
    [InlineData("server = nonsense\n", "127.0.0.1", 5055, 1)]
    [InlineData("port = 6000\n", "127.0.0.1", 5055, 1)]
    [InlineData("", "127.0.0.1", 5055, 0)]
    public void The_settings_file_names_the_server_and_a_bad_line_leaves_the_default(string text, string host, int port, int warnings)
    {
        var log = new Quarn.Engine.Log();
        var settings = ServerConfig.Parse(text, log);
        Assert.Equal((host, port), (settings.ServerAddress, settings.Port));
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == Quarn.Engine.LogLevel.Warning));
    }

    [Fact]
    public void A_missing_settings_file_is_written_with_the_default_and_read_back_alike()
    {
        // The folder is only named here, not created: the first Load has to make it along with the
        // file.
        var folder = Path.Combine(Path.GetTempPath(), "quarn-cfg-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, ServerConfig.FileName);
            var log = new Quarn.Engine.Log();
            var first = ServerConfig.Load(path, log);
            Assert.True(File.Exists(path));
            // This load parses the text the first one wrote, so the default file must itself be
            // valid; the empty log below shows that neither load complained.
            var again = ServerConfig.Load(path, log);
            Assert.Equal(("127.0.0.1", 5055), (first.ServerAddress, first.Port));
            Assert.Equal((first.ServerAddress, first.Port), (again.ServerAddress, again.Port));
            Assert.Empty(log.Lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
