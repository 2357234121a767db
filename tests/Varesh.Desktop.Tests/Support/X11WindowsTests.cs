using System.Runtime.InteropServices;

namespace Varesh.Desktop.Tests.Support;

public partial class X11WindowsTests
{
    [DisplayFact]
    public async Task TheWindowSearchOutlivesWindowsThatVanishWhileItReadsThem()
    {
        // Another process's windows come and go while a test looks for its own: here a second
        // connection creates and destroys named windows as fast as it can beside the search.
        using var stop = new CancellationTokenSource();
        var churned = 0;
        var churn = Task.Run(() =>
        {
            var display = XOpenDisplay(null);
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 8, 8, 0, 0, 0);
                    XStoreName(display, window, "Varesh");
                    XFlush(display);
                    XDestroyWindow(display, window);
                    XFlush(display);
                    Interlocked.Increment(ref churned);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        });

        // A bounded number of searches: each opens a connection, and the server frees closed ones
        // only as fast as it gets round to them, which a loaded machine makes slow.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref churned) > 0, TimeSpan.FromSeconds(30)), "no window was made");
        var before = Volatile.Read(ref churned);
        for (var search = 0; search < 200; search++)
            Assert.False(X11Windows.RequestClose("Varesh", processId: int.MaxValue), "no process has that id");
        Assert.True(Volatile.Read(ref churned) > before, "windows came and went while the search ran");

        stop.Cancel();
        await churn;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XStoreName(IntPtr display, ulong window, string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
