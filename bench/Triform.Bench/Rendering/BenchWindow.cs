/*
 * Refuses to start without a display, so the failure names the remedy before any window call is
 * made; closing the window again is left to the caller.
 */
using Raylib_cs;
using Triform.Engine.Desktop;

namespace Triform.Bench.Rendering;

/// <summary>The hidden 1280x720 window the drawn benchmarks render into, unthrottled.</summary>
internal static class BenchWindow
{
    public const int Width = 1280, Height = 720;

    public static void Open()
    {
        if (!DesktopHost.DisplayAvailable()) throw new InvalidOperationException("This benchmark draws in a window: run it under xvfb-run.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "Triform bench");
        Raylib.SetTargetFPS(0);
    }
}
