using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vorn;

/// <summary>
/// A text file opened for appending and shared with other writers: each line goes to the end of
/// the file in one write, so two programs logging to one file interleave whole lines. On Linux the
/// file is opened with O_APPEND, which makes every write land at the current end atomically; the
/// framework's append mode only seeks to the end once, so a second writer would overwrite lines.
/// </summary>
internal sealed class AppendFile : IDisposable
{
    private readonly SafeFileHandle? m_handle;
    private readonly FileStream? m_stream;
    private readonly UTF8Encoding m_encoding = new(false);
    private byte[] m_buffer = new byte[512];

    public AppendFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, Convert.ToInt32("644", 8));
            if (fd < 0)
                throw new IOException($"{path}: {Marshal.GetLastPInvokeErrorMessage()}");
            m_handle = new SafeFileHandle(fd, ownsHandle: true);
            // a shared lock, as the framework takes for a shared open: writers and readers that
            // share go on, an open that wants the file to itself sees it in use
            flock(fd, LOCK_SH | LOCK_NB);
        }
        else
        {
            // elsewhere the system's append access does the same
            m_stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        }
    }

    /// <summary>Appends the line and a line break with one write.</summary>
    public unsafe void WriteLine(string line)
    {
        int size = m_encoding.GetMaxByteCount(line.Length) + 1;
        if (m_buffer.Length < size)
            m_buffer = new byte[Math.Max(size, m_buffer.Length * 2)];
        int n = m_encoding.GetBytes(line, 0, line.Length, m_buffer, 0);
        m_buffer[n++] = (byte)'\n';
        if (m_stream != null)
        {
            m_stream.Write(m_buffer, 0, n);
            m_stream.Flush();
            return;
        }
        fixed (byte* p = m_buffer)
        {
            int done = 0;
            while (done < n)
            {
                nint w = write((int)m_handle!.DangerousGetHandle(), p + done, n - done);
                if (w < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR)
                        continue;
                    throw new IOException(Marshal.GetLastPInvokeErrorMessage());
                }
                done += (int)w;
            }
        }
    }

    public void Dispose()
    {
        m_handle?.Dispose();
        m_stream?.Dispose();
    }

    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000, EINTR = 4, LOCK_SH = 1, LOCK_NB = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint write(int fd, byte* buffer, nint count);
}
