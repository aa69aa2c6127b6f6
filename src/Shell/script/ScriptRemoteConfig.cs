using System.Globalization;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The read-only view of the remote configuration the scripts get: the game server's address
/// ("game_server", "host:port" or "[v6 address]:port"). Loading or replacing the configuration stays
/// with the shell.
/// </summary>
public static class ScriptRemoteConfig
{
    /// <summary>The configured "game_server" text, or "" without one.</summary>
    public static string GetGameServer() => RemoteConfig.GetGameServer() ?? "";

    /// <summary>The host part of "game_server" (brackets of an IPv6 address kept), or "" when unset or malformed.</summary>
    public static string GetGameServerHost() => TryParse(GetGameServer(), out var host, out _) ? host : "";

    /// <summary>The port of "game_server" (1 to 65535), or 0 when unset or malformed.</summary>
    public static int GetGameServerPort() => TryParse(GetGameServer(), out _, out var port) ? port : 0;

    /// <summary>Splits "host:port" at its last colon; an IPv6 host must be in brackets.</summary>
    public static bool TryParse(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            return Malformed(text);
        string h = text[..colon];
        bool bracketed = h.StartsWith('[') && h.EndsWith(']') && h.Length > 2;
        if (!bracketed && (h.Contains(':') || h.Contains('[') || h.Contains(']')))
            return Malformed(text);
        if (h.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '/'))
            return Malformed(text);
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
            return Malformed(text);
        host = h;
        port = p;
        return true;
    }

    private static bool Malformed(string text)
    {
        Log.Warning($"remote config game_server \"{text}\" is not host:port");
        return false;
    }
}
