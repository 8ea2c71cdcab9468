using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>
/// The one thread of this test run that talks to raylib. xunit runs tests on whatever thread
/// it likes, and raylib ignores calls from any thread but the window's, so every window test
/// hands its whole body to this thread and waits for it.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<Thread> Worker = new(() =>
    {
        var t = new Thread(() => { foreach (var a in Work.GetConsumingEnumerable()) a(); })
        { IsBackground = true, Name = "window" };
        t.Start();
        return t;
    });

    public static T Run<T>(Func<T> body)
    {
        _ = Worker.Value;
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the window thread did not finish in two minutes");
        failure?.Throw();
        return result;
    }

    public static void Run(Action body) => Run(() => { body(); return 0; });

    /// <summary>Skips the calling test where no window can be opened.</summary>
    public static void RequireDisplay() =>
        Skip.IfNot(DesktopHost.DisplayAvailable, "no display (DISPLAY is not set): window tests need one; .ci/run provides a virtual display");
}
