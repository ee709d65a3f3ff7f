using System.Net.Sockets;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>A local X display socket that accepts each client and hangs up at once, as a display whose server has gone.</summary>
internal sealed class DeadDisplay : IDisposable
{
    private const string Folder = "/tmp/.X11-unix";
    private readonly Socket _listener;
    private readonly string _path;

    private DeadDisplay(Socket listener, string path, int number)
    {
        _listener = listener;
        _path = path;
        Name = ":" + number;
        Task.Run(() =>
        {
            try
            {
                while (true) _listener.Accept().Dispose();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
    }

    /// <summary>The DISPLAY value that leads to it.</summary>
    public string Name { get; }

    /// <summary>A dead display on a free number, or null where none can be made (no X socket folder, another system).</summary>
    public static DeadDisplay? TryStart()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(Folder)) return null;
        for (int n = 870; n < 999; n++)
        {
            string path = Path.Combine(Folder, "X" + n);
            if (File.Exists(path) || File.Exists($"/tmp/.X{n}-lock")) continue;
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                s.Bind(new UnixDomainSocketEndPoint(path));
                s.Listen(16);
                return new DeadDisplay(s, path, n);
            }
            catch (Exception e) when (e is SocketException or UnauthorizedAccessException or IOException)
            {
                s.Dispose();
            }
        }
        return null;
    }

    public void Dispose()
    {
        _listener.Dispose();
        try { File.Delete(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
