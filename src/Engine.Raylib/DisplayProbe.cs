using System.Globalization;
using System.Net.Sockets;

namespace Engine.Raylib;

/// <summary>
/// Whether an X display answers before the window library is asked for one: without a display it fails
/// inside its own start-up and takes the process down.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when the display named by DISPLAY accepts a connection, else why not.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    internal static string? Problem(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        // [host]:number[.screen]; no host (or "unix") is a local socket.
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY {Words.Quote(display)} is not host:number";
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            return $"DISPLAY {Words.Quote(display)} is not host:number";
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
            }
            else
            {
                using var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                var connect = s.ConnectAsync(host, 6000 + number);
                if (!connect.Wait(TimeSpan.FromSeconds(3))) return $"display {Words.Quote(display)} does not answer";
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return $"cannot connect to display {Words.Quote(display)}";
        }
        return null;
    }
}
