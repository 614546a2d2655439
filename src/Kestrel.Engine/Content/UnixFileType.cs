using System.Runtime.InteropServices;

namespace Kestrel.Engine.Content;

/// <summary>
/// The engine's one native call: what kind of entry stands at a path on a Unix system, asked without opening it
/// (.NET reports a named pipe as a file, and opening one for reading waits for a writer forever).
/// </summary>
internal static class UnixFileType
{
    /// <summary>The kind of entry at <paramref name="path"/> (a symbolic link counts as what it points at); null when it cannot be asked or nothing is there.</summary>
    public static ContentEntry? Of(string path)
    {
        if (!TryStatMode(path, out int mode))
            return null;
        return (mode & FileTypeMask) switch
        {
            RegularFile => ContentEntry.File,
            Directory => ContentEntry.Folder,
            _ => ContentEntry.Special,
        };
    }

    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int Directory = 0x4000;

    // The runtime's own native shim reports the file type portably across Unix systems; its layout starts
    // with the flags and the mode, and the rest is room enough for the fields that follow.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct NativeFileStatus
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out NativeFileStatus status);

    private static bool TryStatMode(string path, out int mode)
    {
        mode = 0;
        try
        {
            // A failed stat (no entry, a dangling link) is left to the portable checks, which call it missing.
            if (NativeStat(path, out var status) != 0)
                return false;
            mode = status.Mode;
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
