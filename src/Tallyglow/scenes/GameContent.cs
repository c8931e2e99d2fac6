using Tallyglow.Content;

namespace Tallyglow.Scenes;

/// <summary>
/// Every picture and sound of the game, made by code once per run and shared by every load of a
/// scene (they are never changed after they are made).
/// </summary>
public sealed class GameContent
{
    static readonly Lazy<GameContent> shared = new(() => new GameContent(), LazyThreadSafetyMode.ExecutionAndPublication);

    GameContent()
    {
        Sprites = GameSprites.Create(Theme.SpritePixelsPerUnit);
        Sounds = SoundBank.Create();
    }

    public static GameContent Shared => shared.Value;

    public GameSprites Sprites { get; }
    public SoundBank Sounds { get; }
}
