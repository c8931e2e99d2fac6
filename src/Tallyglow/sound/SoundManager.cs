/*
 * Gives the rest of the game one call per sound event, and runs the music through its stages.
 * Effects go through PlaySingleAudioShot, which checks the effects switch. PlayGameMusic starts
 * the main clip and schedules PlayGameMusicLoop for when it ends; GameOverMusic stops both and
 * fades in its own loop on the same source.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Plays every sound of the game: effects as one-shots at the camera, and the music on the camera's
/// source. The two stored switches are read at the moment of playing.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance { get => Live<SoundManager>(); set => Register(value); }

    public AudioClip? placingBlock, merge, comboMerge, buttonTouch, undoPowerUp, trashPowerUp, bombPowerUp, bombEffect;
    public AudioClip? scoreCountUp, coinCountUp, coinCountEnd;
    public AudioClip? gameMusicMain, gameMusicLoop, gameOverTransition, gameOverLoop, insufficientCoins;
    /// <summary>
    /// Read once in Start, so effects keep playing from that point even if the camera moves later;
    /// it stays at the origin when no camera is found.
    /// </summary>
    public Vector3 camPos;

    /// <summary>The main camera's music source (from the scene).</summary>
    public AudioSource? musicSource;

    protected override void Awake()
    {
        // The first live manager keeps the role; a later one does not replace it.
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        var cam = Engine.Scenes.Find("Main Camera");
        if (cam != null) camPos = cam.WorldPosition;
    }

    public void PlaySingleAudioShot(AudioClip? a, float vol)
    {
        if (!PrefsManager.GetSFxOnOff()) return;
        Engine.Audio.PlayClipAtPoint(a, camPos, vol);
    }

    public void PlaceBlock() => PlaySingleAudioShot(placingBlock, 1f);
    public void FirstMerge() => PlaySingleAudioShot(merge, 0.5f);
    public void ComboMerge() => PlaySingleAudioShot(comboMerge, 0.8f);
    public void ButtonTap() => PlaySingleAudioShot(buttonTouch, 1f);
    public void UndoPowerUp() => PlaySingleAudioShot(undoPowerUp, 1f);
    public void TrashPowerUp() => PlaySingleAudioShot(trashPowerUp, 1f);
    public void BombPowerUp() => PlaySingleAudioShot(bombPowerUp, 1f);
    public void BombPlaced() => PlaySingleAudioShot(bombEffect, 1f);
    public void Alert() => PlaySingleAudioShot(insufficientCoins, 1f);

    public void ScoreCountUp()
    {
        Log.Info("Audio Length >>> " + (scoreCountUp?.Length ?? 0f).ToString(CultureInfo.InvariantCulture));
        PlaySingleAudioShot(scoreCountUp, 1f);
    }

    public IEnumerator CoinCountUp(float waitTime)
    {
        // no wait at all for 0: a wait of no time would still hold the count sound to a later frame
        if (waitTime > 0f) yield return Wait.Seconds(waitTime);
        PlaySingleAudioShot(coinCountUp, 1f);
        // Waits out the counting clip so the end sound follows it instead of overlapping; a
        // missing clip counts as 0 seconds.
        yield return Wait.Seconds(coinCountUp?.Length ?? 0f);
        PlaySingleAudioShot(coinCountEnd, 1f);
    }

    public void PlayGameMusic()
    {
        if (!PrefsManager.GetMusicOnOff()) return;
        StopGameMusic();
        if (musicSource == null) return;
        musicSource.Clip = gameMusicMain;
        musicSource.Play();
        // Scheduled by method name, which is also how GameOverMusic cancels it.
        Invoke(nameof(PlayGameMusicLoop), gameMusicMain?.Length ?? 0f);
    }

    public void PlayGameMusicLoop()
    {
        // Checked again because the switch may have been turned off while the main clip played.
        if (!PrefsManager.GetMusicOnOff() || musicSource == null) return;
        musicSource.Clip = gameMusicLoop;
        musicSource.Play();
    }

    public void StopGameMusic() => musicSource?.Stop();

    public void GameOverMusic()
    {
        StopGameMusic();
        // Stopping the source leaves the scheduled call alive; without this, the game loop could
        // later replace the game-over music.
        CancelInvoke(nameof(PlayGameMusicLoop));
        if (!PrefsManager.GetMusicOnOff()) return;
        // Played as an effect, so it needs the effects switch on as well as the music switch.
        PlaySingleAudioShot(gameOverTransition, 1f);
        StartSequence(GameOverLoop());
    }

    public IEnumerator GameOverLoop()
    {
        if (musicSource == null) yield break;
        musicSource.Clip = gameOverLoop;
        musicSource.Play();
        musicSource.Volume = 0f;
        float level = 0f;
        while (level < 1f)
        {
            // Rises by 0.5 a second, so the fade lasts about two seconds.
            level += DeltaTime * 0.5f;
            musicSource.Volume = level;
            yield return Wait.EndOfFrame;
        }
        // The last step can overshoot, for example from 0.995 to 1.003, so the volume is set to
        // exactly 1.
        musicSource.Volume = 1f;
    }
}
