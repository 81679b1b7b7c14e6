using System.Runtime.InteropServices;

namespace LittleTrains.Platform;

// What a path names on disk, checked before a file of the game is opened, renamed or replaced.
internal enum DiskPathKind
{
    Missing,
    Regular,
    Folder,
    Device,
    Pipe,
    Link,
    Other,
}

// The one place that asks the system what a path is. The settings and the log both open, append and replace only
// regular files: a pipe would hang the start, a device or a folder is not ours, a link leads somewhere else.
internal static class DiskPath
{
    // followLinks: false sees a link itself (Link); true sees what it leads to.
    public static DiskPathKind KindOf(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = UnixMode(path, followLinks);
            if (mode is int m)
            {
                return (m & 0xF000) switch
                {
                    0x8000 => DiskPathKind.Regular,
                    0x4000 => DiskPathKind.Folder,
                    0x2000 or 0x6000 => DiskPathKind.Device,
                    0x1000 => DiskPathKind.Pipe,
                    0xA000 => DiskPathKind.Link,
                    _ => DiskPathKind.Other,
                };
            }
        }

        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return DiskPathKind.Link;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }

        if (Directory.Exists(path))
        {
            return DiskPathKind.Folder;
        }

        return File.Exists(path) ? DiskPathKind.Regular : DiskPathKind.Missing;
    }

    public static string Describe(DiskPathKind kind) => kind switch
    {
        DiskPathKind.Folder => "a folder",
        DiskPathKind.Device => "a device",
        DiskPathKind.Pipe => "a named pipe",
        DiskPathKind.Link => "a link to somewhere else",
        DiskPathKind.Missing => "missing",
        DiskPathKind.Regular => "a file",
        _ => "not a regular file",
    };

    // The file type bits of stat(2) or lstat(2), through the runtime's own native helper; null when there is nothing
    // to ask about or it cannot be asked (then the path is looked at the plain way).
    private static int? UnixMode(string path, bool followLinks)
    {
        try
        {
            var status = new byte[512];
            var found = followLinks ? Stat(path, status) : LStat(path, status);
            return found == 0 ? BitConverter.ToInt32(status, 4) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
