using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessarim.Storage;

/// <summary>What sits at a path: a regular file, a folder, or something that is neither.</summary>
internal enum NodeKind { Missing, Regular, Directory, Symlink, Fifo, Socket, Device, Other }

/// <summary>A file's type, owner, permission bits, size and change time, as the kernel reports them.</summary>
internal readonly record struct NodeStatus(NodeKind Kind, uint Uid, int Mode, long Size, DateTime ModifiedUtc)
{
    /// <summary>The kind in a few words, for messages ("a folder", "a FIFO").</summary>
    public string Named => Kind switch
    {
        NodeKind.Regular => "a file",
        NodeKind.Directory => "a folder",
        NodeKind.Symlink => "a symbolic link",
        NodeKind.Fifo => "a FIFO",
        NodeKind.Socket => "a socket",
        NodeKind.Device => "a device",
        NodeKind.Missing => "nothing",
        _ => "not a file",
    };
}

/// <summary>
/// The Linux calls .NET does not expose: a file's type and owner (statx, whose layout is the same on
/// every architecture), an open that cannot block on a FIFO, and the effective user. Shared as source
/// with the game server.
/// </summary>
internal static class UnixStat
{
    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    const uint StatxBasicStats = 0x7ff;
    const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
    const int ENoEnt = 2, ENotDir = 20;

    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>What is at <paramref name="path"/>; a final symbolic link is followed unless told otherwise.</summary>
    public static NodeStatus Of(string path, bool followLinks = true)
    {
        if (!Supported) return Fallback(path, followLinks);
        var buf = new byte[256];
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasicStats, buf) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENoEnt or ENotDir) return new NodeStatus(NodeKind.Missing, 0, 0, 0, default);
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        return Decode(buf);
    }

    /// <summary>What an open file is.</summary>
    public static NodeStatus Of(SafeFileHandle handle)
    {
        var buf = new byte[256];
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxBasicStats, buf) != 0)
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        finally { if (added) handle.DangerousRelease(); }
        return Decode(buf);
    }

    /// <summary>
    /// Opens a file for reading without waiting on a FIFO's writer or a device; the caller looks at what it got
    /// before reading. Throws as <see cref="FileStream"/> does for a missing or forbidden path.
    /// </summary>
    public static SafeFileHandle OpenForLook(string path)
    {
        if (!Supported) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var fd = open(path, ORdOnly | ONonBlock | OCloExec | ONoCtty);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var why = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is ENoEnt or ENotDir) throw new FileNotFoundException(why, path);
            if (errno == 13 /* EACCES */ || errno == 1 /* EPERM */) throw new UnauthorizedAccessException(why);
            throw new IOException(why);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The user this process acts as.</summary>
    public static uint EffectiveUid => Supported ? geteuid() : 0;

    static NodeStatus Decode(byte[] b)
    {
        var uid = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(20));
        var mode = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(28));
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(40));
        var mtime = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(112));
        var mnsec = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(120));
        var kind = (mode & 0xF000) switch
        {
            0x8000 => NodeKind.Regular,
            0x4000 => NodeKind.Directory,
            0xA000 => NodeKind.Symlink,
            0x1000 => NodeKind.Fifo,
            0xC000 => NodeKind.Socket,
            0x2000 or 0x6000 => NodeKind.Device,
            _ => NodeKind.Other,
        };
        var modified = DateTime.UnixEpoch.AddSeconds(mtime).AddTicks(mnsec / 100);
        return new NodeStatus(kind, uid, mode & 0xFFF, size, modified);
    }

    // Off Linux: what .NET can tell, which is enough to tell a folder from a file.
    static NodeStatus Fallback(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return new NodeStatus(NodeKind.Symlink, 0, 0, 0, default);
        if (Directory.Exists(path)) return new NodeStatus(NodeKind.Directory, 0, 0, 0, Directory.GetLastWriteTimeUtc(path));
        if (!info.Exists) return new NodeStatus(NodeKind.Missing, 0, 0, 0, default);
        return new NodeStatus(NodeKind.Regular, 0, 0, info.Length, info.LastWriteTimeUtc);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    static extern uint geteuid();
}
