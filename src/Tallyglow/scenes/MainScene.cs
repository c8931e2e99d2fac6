using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>The game scene "Main": the board, the offer, the counters, the menus and every panel at once.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(Engine engine, GameStartOptions options)
    {
        // a load with no start asked for is the way back: the player's own store again, no replay
        var session = PlaySession.Of(engine);
        if (session.Next == null)
        {
            session.Watching?.Stop();
            engine.PlayOnScratch(null);
        }
        var content = GameContent.Shared;
        var cameraObj = SceneBasics.Camera(engine);
        var music = cameraObj.AddComponent<AudioSource>();
        music.Loop = true;
        SceneBasics.Background(content.Sprites.Background1);

        var controllers = SceneObject.Create("GameControllers");
        var sound = controllers.AddComponent<SoundManager>();
        WireSounds(sound, content.Sounds, music);

        var board = BuildBoard(content);

        HudScene.Build(content);
        // With a mouse nothing covers the block: it rides just above the cursor, not a finger's width away.
        // A hovered slot brightens a little as it grows.
        var slotSprite = content.Sprites.Slot;
        var hoverTint = new Rgba(1f, 1f, 1f, 0.62f);
        // the drag components a drop takes off come back on the next offers, set as new ones
        var drags = new DragShelf(
            new TouchDrag
            {
                normalSlotSprite = slotSprite,
                normalSlotTint = Theme.SlotTint,
                hoverSlotTint = hoverTint,
                verticalDistanceBetweenTouchAndBlock = 0.45f,
                horizontalDistanceBetweenTouchAndBlock = 0f,
            },
            new TouchDragMultipleBlock
            {
                verticalDistanceBetweenTouchAndBlock = 0.45f,
                horizontalDistanceBetweenTouchAndBlock = 0f,
            },
            new BlockCollisions
            {
                normalSlotSprite = slotSprite,
                normalSlotTint = Theme.SlotTint,
                hoverSlotTint = hoverTint,
            }).Stock(BlockSpawner.HoldersAtOnce);
        var spawner = SpawnerScene.Build(content, addDrag: drags.AddSingle, addDoubleDrag: drags.AddPair, addHalfCollisions: drags.AddHalf);

        // the menu starts before the game controller, so a tutorial can hide the main menu it shows
        var menu = controllers.AddComponent<MenuManager>();
        var gameOver = controllers.AddComponent<GameOverManager>();
        var gm = controllers.AddComponent<GameManager>();
        gm.blockSpawnPos = spawner;
        gm.comboAnimationText = EffectsScene.BuildComboBanner();
        gm.blastTemplate = EffectsScene.BlastRing(content);
        for (int row = 0; row < BoardRules.Rows; row++)
            for (int col = 0; col < BoardRules.Columns; col++)
                gm.slots[row].rowdata[col] = board.FindChild(BoardRules.SlotName(row, col));

        PowerUpBar.Build(content, gm);
        GameOverScene.Build(content, gameOver);
        MenuScene.Build(content, menu, gm, options);
        StatisticsScene.Build(content, controllers.AddComponent<Statistics>());
        ReplayScene.Build(content);
        TutorialScene.Build(content, gm);
        // keyboard and gamepad play: the focus on menus and the target slot on the board
        var keys = SceneObject.Create("KeyboardPlay");
        var navigator = keys.AddComponent<FocusNavigator>();
        navigator.targetSlot = keys.AddComponent<TargetSlot>();
        var narrator = keys.AddComponent<Narrator>();
        narrator.navigator = navigator;
        narrator.target = navigator.targetSlot;
        controllers.AddComponent<WindowFocusPause>();
        controllers.AddComponent<LocalizationUIManager>(); // after every screen, so it finds all their labels
        controllers.AddComponent<HighContrastLook>(); // after every screen too, so it finds all their pictures

        if (options.Autoplay)
        {
            var player = SceneObject.Create("AutoPlayer").AddComponent<AutoPlayer>();
            player.mode = options.StartMode ?? 1;
            player.strength = options.AutoplayStrength;
        }
    }

    static void WireSounds(SoundManager s, Content.SoundBank bank, AudioSource music)
    {
        s.musicSource = music;
        s.placingBlock = bank.placingBlock;
        s.merge = bank.merge;
        s.comboMerge = bank.comboMerge;
        s.buttonTouch = bank.buttonTouch;
        s.undoPowerUp = bank.undoPowerUp;
        s.trashPowerUp = bank.trashPowerUp;
        s.bombPowerUp = bank.bombPowerUp;
        s.bombEffect = bank.bombEffect;
        s.scoreCountUp = bank.scoreCountUp;
        s.coinCountUp = bank.coinCountUp;
        s.coinCountEnd = bank.coinCountEnd;
        s.gameMusicMain = bank.gameMusicMain;
        s.gameMusicLoop = bank.gameMusicLoop;
        s.gameOverTransition = bank.gameOverTransition;
        s.gameOverLoop = bank.gameOverLoop;
        s.insufficientCoins = bank.insufficientCoins;
    }

    /// <summary>The 19 slots, in rows of 3, 4, 5, 4 and 3, named "Slot_" row "_" column.</summary>
    static SceneObject BuildBoard(GameContent content)
    {
        var board = SceneObject.Create("Board");
        for (int row = 0; row < BoardRules.Rows; row++)
        {
            for (int col = 0; col < BoardRules.Columns; col++)
            {
                if (!BoardRules.IsSlot(row, col)) continue;
                var slot = SceneObject.Create(BoardRules.SlotName(row, col), board);
                slot.Tag = "Slot";
                // a block stands here, and a merge's block beside it for a moment
                slot.ReserveChildren(4);
                slot.LocalPosition = new Vector3(BoardLayout.SlotCenter(row, col), 0);
                var sprite = slot.AddComponent<SpriteRenderer>();
                sprite.Sprite = content.Sprites.Slot;
                sprite.Color = Theme.SlotTint;
                sprite.Layer = DrawLayers.Default;
                var sensor = slot.AddComponent<CircleCollider2D>();
                sensor.Radius = Theme.SlotSensorRadius;
                sensor.IsStatic = true;
                sensor.TakesPointer = false;
            }
        }
        return board;
    }
}
