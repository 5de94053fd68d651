using System.Runtime.InteropServices;

namespace QvArena.Engine.Storage;

/// <summary>What sits at a path, found without opening it.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Other,
    Unknown,
}

// Opening a FIFO for reading blocks until some writer opens it, and a device such as /dev/zero never ends,
// so a settings file is looked at before it is opened. The managed file API does not tell a FIFO or a device
// from a regular file on Unix; the runtime's own native shim does, with the file type bits normalised to the
// POSIX values on every Unix it supports.
internal static class FileProbe
{
    const int TypeMask = 0xF000;
    const int RegularType = 0x8000;

    // The shim's status record begins with two 32-bit fields (flags, mode) and has the 64-bit size at byte 16;
    // the buffer is far larger than the record so that a longer record in a later runtime still fits.
    const int ModeOffset = 4;
    const int SizeOffset = 16;
    const int StatusBufferSize = 512;

    static bool shimMissing;

    /// <summary>The kind of file at the path (links followed) and, for a regular file, its size in bytes.</summary>
    public static FileKind Probe(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsWindows())
            return ProbeManaged(path, out size);
        if (shimMissing)
            return File.Exists(path) || Directory.Exists(path) ? FileKind.Unknown : FileKind.Missing;

        byte[] status = new byte[StatusBufferSize];
        int result;
        try
        {
            result = Stat(path, status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            shimMissing = true;
            return File.Exists(path) || Directory.Exists(path) ? FileKind.Unknown : FileKind.Missing;
        }
        if (result != 0)
        {
            // A dangling link or a path through a file fails the same way as a missing one, and reads the same.
            return File.Exists(path) || Directory.Exists(path) ? FileKind.Unknown : FileKind.Missing;
        }

        int mode = BitConverter.ToInt32(status, ModeOffset);
        if ((mode & TypeMask) != RegularType)
            return FileKind.Other;
        size = BitConverter.ToInt64(status, SizeOffset);
        return FileKind.Regular;
    }

    static FileKind ProbeManaged(string path, out long size)
    {
        size = 0;
        var info = new FileInfo(path);
        if (!info.Exists)
            return Directory.Exists(path) ? FileKind.Other : FileKind.Missing;
        if ((info.Attributes & FileAttributes.Device) != 0)
            return FileKind.Other;
        size = info.Length;
        return FileKind.Regular;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int Stat(string path, [Out] byte[] status);
}
