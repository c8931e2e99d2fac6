using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>What every scene starts with: the camera and the full-screen background.</summary>
public static class SceneBasics
{
    /// <summary>The "Main Camera" object (the listener, and the music source's home).</summary>
    public static SceneObject Camera(Engine engine)
    {
        engine.ClearColor = Theme.Clear;
        var cameraObj = SceneObject.Create("Main Camera");
        cameraObj.LocalPosition = new Vector3(0, 0, -10);
        cameraObj.AddComponent<MainCamera>();
        return cameraObj;
    }

    public static SceneObject Background(Sprite sprite)
    {
        var background = SceneObject.Create("Background");
        var bg = background.AddComponent<SpriteRenderer>();
        bg.Sprite = sprite;
        bg.Layer = DrawLayers.Background;
        bg.Size = new Vector2(9f, 16f);
        return background;
    }
}
