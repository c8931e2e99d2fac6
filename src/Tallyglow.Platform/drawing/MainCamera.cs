namespace Tallyglow.Platform;

/// <summary>Marks the scene's camera object; the camera sits where the object is.</summary>
public sealed class MainCamera : Component
{
    readonly Camera camera = new();

    public Camera Camera
    {
        get
        {
            if (Object != null) camera.Position = Object.WorldPosition;
            return camera;
        }
    }

    public float WorldHeight
    {
        get => camera.WorldHeight;
        set => camera.WorldHeight = value;
    }
}
