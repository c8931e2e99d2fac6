using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Input;

/// <summary>The pad: a push of the stick is one step, a pad plugged in mid-game plays at once, and its buttons mean what the keys mean.</summary>
public class GamepadTests
{
    [Fact]
    public void A_push_of_the_stick_is_one_step_and_it_must_come_back_before_the_next()
    {
        var game = TestGame.StartPlaying();
        game.Step();
        game.Target.row = 2;
        game.Target.col = 0;

        game.Host.PadStick(new Vector2(0.9f, 0.1f));
        game.Frames(20); // held over: still one step
        Assert.Equal((2, 2), game.TargetCell);
        game.Host.PadStick(new Vector2(0.5f, 0f)); // eased back, but not to the middle
        game.Frames(3);
        game.Host.PadStick(new Vector2(0.9f, 0f));
        game.Frames(3);
        Assert.Equal((2, 2), game.TargetCell);

        game.Host.PadStick(new Vector2(0.1f, 0f));
        game.Step();
        game.Host.PadStick(new Vector2(0.2f, -0.8f)); // down: the stick's y is up
        game.Step();
        Assert.Equal((3, 3), game.TargetCell); // the tie goes right, the side of the last step
    }

    [Fact]
    public void A_pad_plugged_in_during_a_game_plays_at_once_and_one_pulled_out_leaves_no_stick_behind()
    {
        var game = TestGame.StartPlaying();
        game.Host.PadConnected(false);
        game.Frames(10);
        Assert.False(game.Engine.InputState.PadConnected);

        game.Host.PadConnected(true);
        game.Pad(PadButton.Start);
        Assert.True(game.Engine.InputState.PadConnected);
        Assert.True(game.Menu.pauseMenu!.ActiveSelf);

        game.Host.PadStick(new Vector2(-0.9f, 0f));
        game.Host.PadConnected(false);
        game.Frames(5);
        Assert.Equal(Vector2.Zero, game.Engine.Input.PadStick);
    }

    [Theory]
    [InlineData(PadButton.X)]
    [InlineData(PadButton.LeftShoulder)]
    [InlineData(PadButton.RightShoulder)]
    public void X_and_the_shoulders_turn_the_offered_pair(PadButton button)
    {
        var game = TestGame.StartPlaying();
        game.Step();
        game.OfferDouble(2, 3);
        float before = TestGame.WorldAngle(game.OfferedObject);

        game.Pad(button);
        game.WaitForOfferAtRest();

        Assert.Equal(-60f, TestGame.WorldAngle(game.OfferedObject) - before, 1f);
    }
}
