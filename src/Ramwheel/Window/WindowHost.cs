using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;
using Ramwheel.Hosting;
using Raylib_cs;

namespace Ramwheel.Window;

/// <summary>Runs a scene in a native window on real time until the window is closed.</summary>
public static class WindowHost
{
    public static int Run(HostContext context, Func<Scene> createScene)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(createScene);
        var settings = context.Settings;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint |
                              (settings.GetBool(SettingKeys.VSync, true) ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(settings.GetInt(SettingKeys.WindowWidth, 1280), settings.GetInt(SettingKeys.WindowHeight, 720), "Ramwheel");
        using var scene = createScene();
        var fps = settings.GetInt(SettingKeys.TargetFrameRate, scene.Time.TargetFrameRate);
        if (fps > 0)
        {
            Raylib.SetTargetFPS(fps);
        }

        var camera = new Camera3D(new Vector3(0, 18, -18), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        while (!Raylib.WindowShouldClose())
        {
            FrameLoop.RunFrame(scene, Raylib.GetFrameTime(), _ =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(120, 180, 230, 255));
                Raylib.BeginMode3D(camera);
                foreach (var root in scene.Roots)
                {
                    DrawTree(root);
                }

                Raylib.EndMode3D();
                Raylib.DrawText("Ramwheel", 20, 20, 28, Color.White);
                Raylib.EndDrawing();
            });
        }

        Raylib.CloseWindow();
        return 0;
    }

    private static void DrawTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Raylib.DrawCubeV(obj.Transform.Position, obj.Transform.LossyScale, Color.Orange);
        foreach (var child in obj.Children)
        {
            DrawTree(child);
        }
    }
}
