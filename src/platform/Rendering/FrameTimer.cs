using System.Diagnostics;
using System.Numerics;
using HitchHaul.Platform.Engine;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Frame timing for the render bench: a window without vsync, real frames of a runtime, and a
/// baseline that draws the same meshes with Raylib's stock material and nothing else.
/// </summary>
internal static class FrameTimer
{
    public static void OpenWindow(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "render bench");
        Raylib.SetTargetFPS(0);
    }

    public static void CloseWindow() => Raylib.CloseWindow();

    /// <summary>Seconds per frame, and bytes allocated on this thread per frame.</summary>
    public static (double[] seconds, double bytesPerFrame) RunFrames(Runtime rt, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) OneFrame(rt);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            OneFrame(rt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (times, (after - before) / (double)frames);
    }

    private static void OneFrame(Runtime rt, string? shot = null)
    {
        rt.Input.BeginFrame();
        rt.Input.Commit();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        rt.Frame(1 / 60.0);
        if (shot != null) SaveScreen(shot);
        Raylib.EndDrawing();
    }

    /// <summary>One frame of a runtime, the window's picture saved as a PNG before it is presented.</summary>
    public static void Shot(Runtime rt, string path) => OneFrame(rt, path);

    /// <summary>The picture drawn so far this frame, as a PNG.</summary>
    public static void SaveScreen(string path)
    {
        // The copy to the window may still wait in Raylib's batch.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>The runtime's drawables drawn directly: stock shader, no sky, shadows, culling or scaling.</summary>
    public static double[] RunRaw(Runtime rt, int warmup, int frames)
    {
        var world = RenderWorld.For(rt);
        var main = world.Cameras[0];
        var cam = new Camera3D(main.Transform.Position, main.Transform.Position + main.Transform.Forward, Vector3.UnitY, main.FieldOfView, CameraProjection.Perspective);
        var cache = new GpuMeshCache();
        var material = Raylib.LoadMaterialDefault();
        var times = new double[frames];
        for (int i = 0; i < warmup + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(cam);
            foreach (var d in world.Drawables)
            {
                var mesh = d.CurrentMesh;
                if (mesh == null) continue;
                var entry = cache.Get(mesh, i);
                var m = Matrix4x4.Transpose(d.Transform.WorldMatrix);
                for (int p = 0; p < entry.Count; p++) Raylib.DrawMesh(entry[p], material, m);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (i >= warmup) times[i - warmup] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        cache.Clear();
        return times;
    }
}
