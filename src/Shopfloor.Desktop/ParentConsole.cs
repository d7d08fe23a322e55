using System.Runtime.InteropServices;

namespace Shopfloor.Desktop;

/// <summary>
/// On Windows the game is a windowed program: started from Explorer it opens no console window. Started from a
/// console (cmd, PowerShell) it has none of its own either, so --version, --help and the error lines would go
/// nowhere; it borrows the console it was started from instead. Output sent to a file or a pipe is already in
/// place and is left alone.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            if (Missing(GetStdHandle(StdOutput)) && Missing(GetStdHandle(StdError))) AttachConsole(AttachParentProcess);
        }
        catch (Exception) { } // no console to be had: the window is all there is
    }

    private static bool Missing(nint handle) => handle == 0 || handle == -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
