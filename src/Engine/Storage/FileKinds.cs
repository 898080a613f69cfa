using System.Runtime.InteropServices;

namespace Mosswick.Engine;

/// <summary>What a path names on disk; the store reads and writes only regular files.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    NamedPipe,
    CharacterDevice,
    BlockDevice,
    Socket,
    SymbolicLink,
    Other,
}

/// <summary>
/// Asks the file system what a path is without opening it: opening a named pipe waits for a
/// writer for ever, and opening a device may do anything.
/// </summary>
public static class FileKinds
{
    private static bool _nativeUnavailable;

    /// <summary>The kind of <paramref name="path"/>; with <paramref name="followLinks"/> a link counts as what it points to.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsWindows() && !_nativeUnavailable)
        {
            try
            {
                var status = new Status();
                var rc = followLinks ? Native.Stat(path, ref status) : Native.LStat(path, ref status);
                if (rc != 0) return FileKind.Missing;
                return (status.Mode & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0x1000 => FileKind.NamedPipe,
                    0x2000 => FileKind.CharacterDevice,
                    0x6000 => FileKind.BlockDevice,
                    0xC000 => FileKind.Socket,
                    0xA000 => FileKind.SymbolicLink,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _nativeUnavailable = true;
            }
        }
        // Without the runtime's native helper only files and folders can be told apart.
        if (!followLinks && new FileInfo(path).LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>"a named pipe", "a folder", ... for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Socket => "a socket",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Missing => "missing",
        _ => "not a file",
    };

    // The runtime's own stat record; only its first fields are read, the rest is room to spare.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct Status
    {
        public int Flags;
        public int Mode;
    }

    private static class Native
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref Status status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref Status status);
    }
}
