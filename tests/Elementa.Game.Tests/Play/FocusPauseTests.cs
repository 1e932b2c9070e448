/*
 * Raises focus events by hand on a running level and checks what FocusPause does with them. Losing
 * focus must freeze the clock and tweens, release held keys, show a veil and lower the music;
 * regaining it must undo all this. Both tests point the settings at a new temporary folder and
 * then call AppRoot.Ensure, which supplies the FocusPause component and the music volume.
 */
using Elementa.Engine;

namespace Elementa.Game.Tests.Play;

public class FocusPauseTests
{
    [Fact]
    public void A_window_in_the_background_stops_the_clock_and_play_and_gives_them_back_on_focus()
    {
        using var level = new HudLevel(GameMode.gmChallenge, timeLimit: 200, lives: 3);
        // A new folder for each run, set before AppRoot.Ensure, so no settings from another run
        // are picked up.
        var settings = Path.Combine(Path.GetTempPath(), "elementa-hud-tests", Guid.NewGuid().ToString("N"));
        level.Runtime.Paths.DataFolderOverride = settings;
        MainConfig.SettingsFolder = settings;
        var main = AppRoot.Ensure();
        level.PastBanner();
        var pause = main.GameObject.GetComponent<FocusPause>()!;
        var tweened = new GameObject("Tweened");
        // Four seconds is long enough for the tween to be still under way when focus returns, so
        // the later check can see it move on.
        tweened.Transform.TweenLocalMove(new System.Numerics.Vector3(100, 0, 0), 4f);
        // Held down while focus is lost, since the release of a key might never reach a window in
        // the background.
        level.Runtime.Input.SetKey(Key.Right, true);
        level.Host.Step();

        level.Runtime.Events.RaiseFocusChanged(false);
        // Both values are read right after the event and before any step, so even one frame of
        // play while paused would show.
        float playing = level.Board.Statistics.TimePlaying;
        var at = tweened.Transform.LocalPosition;
        level.Host.StepSeconds(3f);

        Assert.True(pause.Paused);
        Assert.Equal(playing, level.Board.Statistics.TimePlaying);   // the challenge clock stood still
        Assert.Equal(at, tweened.Transform.LocalPosition);            // and so did every tween of play
        Assert.False(level.Runtime.Input.GetKey(Key.Right));          // nothing stays held while away
        Assert.True(main.MainConfig.Canvas!.Transform.Find("PausedVeil")!.GameObject.ActiveSelf);

        level.Runtime.Events.RaiseFocusChanged(true);
        level.Host.StepSeconds(1f);
        Assert.False(pause.Paused);
        Assert.False(main.MainConfig.Canvas!.Transform.Find("PausedVeil")!.GameObject.ActiveSelf);
        Assert.True(level.Board.Statistics.TimePlaying > playing);
        Assert.NotEqual(at, tweened.Transform.LocalPosition);
        // The time scale must be back at exactly 1, or play would go on at the wrong speed.
        Assert.Equal(1f, level.Runtime.Time.TimeScale);

        // Input works again at once: a press after focus comes back is an ordinary press.
        level.Runtime.Input.SetKey(Key.Right, true);
        level.Host.Step();
        Assert.True(level.Runtime.Input.GetKey(Key.Right));
    }

    [Fact]
    public void The_music_drops_to_its_background_share_and_comes_back()
    {
        using var level = new HudLevel(GameMode.gmRelaxed);
        var settings = Path.Combine(Path.GetTempPath(), "elementa-hud-tests", Guid.NewGuid().ToString("N"));
        level.Runtime.Paths.DataFolderOverride = settings;
        MainConfig.SettingsFolder = settings;
        var main = AppRoot.Ensure();
        main.SaveData.MusicVolume = 0.8f;
        // Gives the audio time to take over the new volume before focus is lost.
        level.Host.StepSeconds(0.2f);
        level.Runtime.Prefs.SetFloat(FocusPause.MusicPreference, 0.25f);

        level.Runtime.Events.RaiseFocusChanged(false);
        // The share multiplies the player's own volume: 0.8 * 0.25 = 0.2. No step lies between the
        // event and this check, so the drop must happen at once; the return is given 0.2 seconds.
        Assert.Equal(0.2f, level.Runtime.Audio.MusicVolume, 3);
        level.Runtime.Events.RaiseFocusChanged(true);
        level.Host.StepSeconds(0.2f);
        Assert.Equal(0.8f, level.Runtime.Audio.MusicVolume, 3);
    }
}
