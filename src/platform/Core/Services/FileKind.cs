using System.Runtime.InteropServices;

namespace CorridorDash.Platform;

/// <summary>
/// What a path names once links are followed: nothing, a regular file, a folder or something else
/// (a device, pipe or socket). Files the game writes must be regular files or new ones: opening a
/// pipe blocks, and replacing a device node by renaming would move the system's file away.
/// </summary>
public static class FileKind
{
    public enum Kind { Missing, Regular, Folder, Other }

    [DllImport("libc.so.6", EntryPoint = "stat", SetLastError = true)]
    static extern unsafe int Stat(string path, byte* buf);

    const uint TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000;

    public static unsafe Kind Of(string path)
    {
        if (OperatingSystem.IsLinux() && (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64))
        {
            // struct stat: st_mode follows dev, ino and nlink on x86-64, dev and ino on arm64.
            int modeOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
            byte* buf = stackalloc byte[256];
            try
            {
                if (Stat(path, buf) != 0) return Kind.Missing;
                uint mode = *(uint*)(buf + modeOffset) & TypeMask;
                return mode == TypeRegular ? Kind.Regular : mode == TypeFolder ? Kind.Folder : Kind.Other;
            }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
        if (Directory.Exists(path)) return Kind.Folder;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>Whether a new file can be created in the folder (tried with a file that is removed at once).</summary>
    public static bool FolderWritable(string folder)
    {
        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch { return false; }
    }

    /// <summary>The path with every link followed to its final target (the path itself when it is no link).</summary>
    public static string FinalTarget(string path)
    {
        string full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget == null) return full;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
    }
}
