using System.Runtime.InteropServices;

namespace CorridorDash.Platform.Tests.Services;

/// <summary>
/// File permissions as an ordinary user sees them: as root, this thread's file-system user
/// becomes "nobody" (which also drops the capability to bypass permissions) until disposed.
/// </summary>
sealed class AsUnprivilegedUser : IDisposable
{
    [DllImport("libc.so.6")] static extern uint geteuid();
    [DllImport("libc.so.6")] static extern int setfsuid(uint uid);

    const uint Nobody = 65534;
    readonly bool switched;

    AsUnprivilegedUser(bool switched) { this.switched = switched; }

    public static AsUnprivilegedUser Begin()
    {
        if (geteuid() != 0) return new AsUnprivilegedUser(false);
        setfsuid(Nobody);
        return new AsUnprivilegedUser(true);
    }

    public void Dispose() { if (switched) setfsuid(0); }
}
