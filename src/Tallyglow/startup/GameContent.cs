using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// Every picture and sound of the game, made by code once per run and shared by every load of a
/// scene (they are never changed after they are made). Making them takes a good part of a second,
/// so it runs on worker threads while the window opens and the loading screen shows; the loading
/// screen itself needs only its two pictures, which are made first.
/// </summary>
public sealed class GameContent
{
    static readonly Lazy<LoadingPictures> loading = new(LoadingPictures.Make, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly object gate = new();
    static Task<GameSprites>? sprites;
    static Task<SoundBank>? sounds;
    static GameContent? shared;

    GameContent(GameSprites sprites, SoundBank sounds)
    {
        Sprites = sprites;
        Sounds = sounds;
    }

    /// <summary>Starts making everything on worker threads; later calls do nothing.</summary>
    public static void StartMaking()
    {
        lock (gate)
        {
            if (sprites != null) return;
            sprites = Task.Run(() => GameSprites.Create(Theme.SpritePixelsPerUnit, loading.Value.Background1, loading.Value.Glow));
            sounds = Task.Run(() => SoundBank.Create());
            // making them left several times their size in garbage: give it back before the game grows
            Task.WhenAll(sprites, sounds).ContinueWith(_ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true),
                TaskContinuationOptions.OnlyOnRanToCompletion);
        }
    }

    /// <summary>True once everything is made (<see cref="Shared"/> then returns at once).</summary>
    public static bool IsReady => shared != null || (sprites?.IsCompleted == true && sounds?.IsCompleted == true);

    /// <summary>The loading screen's pictures: made on first use, in a few milliseconds.</summary>
    public static LoadingPictures Loading => loading.Value;

    /// <summary>Everything; waits for what is still being made.</summary>
    public static GameContent Shared
    {
        get
        {
            if (shared != null) return shared;
            StartMaking();
            var made = new GameContent(sprites!.GetAwaiter().GetResult(), sounds!.GetAwaiter().GetResult());
            Interlocked.CompareExchange(ref shared, made, null);
            return shared;
        }
    }

    public GameSprites Sprites { get; }
    public SoundBank Sounds { get; }
}

/// <summary>What the loading screen draws besides text: the background and the title's glow (the game's sprites share them).</summary>
public sealed class LoadingPictures
{
    LoadingPictures(Sprite background1, Sprite glow)
    {
        Background1 = background1;
        Glow = glow;
    }

    public Sprite Background1 { get; }
    public Sprite Glow { get; }

    internal static LoadingPictures Make() =>
        new(GameSprites.MakeBackground1(), GameSprites.MakeGlow(Theme.SpritePixelsPerUnit));
}
