using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quarn.Benchmarks;

/// <summary>
/// Which of many UDP sockets have datagrams waiting, from one Linux epoll set. A load thread
/// that drives hundreds of players sleeps in <see cref="Wait"/> and then polls only the sockets
/// that have something, instead of asking every socket every millisecond (two system calls per
/// empty socket, which is what made the load clients dearer than the server they measure).
/// Level-triggered: a socket with datagrams left after its poll is reported again.
/// </summary>
internal sealed class NetSocketReadiness : IDisposable
{
    private const int EpollIn = 0x001, EpollCtlAdd = 1, EpollCloexec = 0x80000;
    // struct epoll_event is packed on x86-64 (4 + 8 bytes) and padded to 16 bytes elsewhere.
    private static readonly int Stride = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    private readonly int _epoll;
    private readonly IntPtr _events, _one;
    private readonly int _capacity;
    private bool _disposed;

    public static bool IsSupported => OperatingSystem.IsLinux();

    public NetSocketReadiness(int capacity)
    {
        if (!IsSupported) throw new PlatformNotSupportedException("epoll is Linux only");
        _epoll = epoll_create1(EpollCloexec);
        if (_epoll < 0) throw new InvalidOperationException($"epoll_create1 failed: errno {Marshal.GetLastPInvokeError()}");
        _capacity = Math.Max(1, capacity);
        _events = Marshal.AllocHGlobal(Stride * _capacity);
        _one = Marshal.AllocHGlobal(16);
    }

    /// <summary>Reports <paramref name="socket"/> as <paramref name="token"/> whenever it has data to read.</summary>
    public void Watch(Socket socket, int token)
    {
        Marshal.WriteInt32(_one, 0, EpollIn);
        Marshal.WriteInt64(_one, DataOffset, token);
        var fd = (int)socket.SafeHandle.DangerousGetHandle();
        if (epoll_ctl(_epoll, EpollCtlAdd, fd, _one) != 0)
            throw new InvalidOperationException($"epoll_ctl failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for readable sockets; fills <paramref name="tokens"/> and returns how many.</summary>
    public int Wait(Span<int> tokens, int timeoutMs)
    {
        int n = epoll_wait(_epoll, _events, Math.Min(_capacity, tokens.Length), timeoutMs);
        if (n < 0) return 0; // EINTR (a signal during the wait): nothing ready this time
        for (int i = 0; i < n; i++) tokens[i] = (int)Marshal.ReadInt64(_events, i * Stride + DataOffset);
        return n;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        close(_epoll);
        Marshal.FreeHGlobal(_events);
        Marshal.FreeHGlobal(_one);
    }

    [DllImport("libc", SetLastError = true)] private static extern int epoll_create1(int flags);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_ctl(int epfd, int op, int fd, IntPtr ev);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_wait(int epfd, IntPtr events, int maxEvents, int timeoutMs);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
