using System.Globalization;

namespace Quarn.Net;

/// <summary>One room server address as the player gives it: a host name or IP address, and a port.</summary>
public readonly record struct ServerEndpoint(string Host, int Port)
{
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    /// <summary>Reads "host:port" (an IPv6 address in brackets: "[::1]:5055").</summary>
    public static bool TryParse(string text, out ServerEndpoint endpoint)
    {
        endpoint = default;
        text = text.Trim();
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        var host = text[..colon].Trim('[', ']');
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return false;
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return false;
        endpoint = new ServerEndpoint(host, port);
        return true;
    }

    /// <summary>Reads a comma-separated list ("a:5055,b:5055"); false when any entry is not an address or the list is empty.</summary>
    public static bool TryParseList(string text, out List<ServerEndpoint> endpoints)
    {
        endpoints = new List<ServerEndpoint>();
        foreach (var part in text.Split(','))
        {
            if (!TryParse(part, out var e)) { endpoints.Clear(); return false; }
            endpoints.Add(e);
        }
        return endpoints.Count > 0;
    }
}
