/*
 * Plays the power-ups of a level through its real screen: charging them, aiming, striking, the
 * cases where a strike is refused, the keyboard and the help balloon. PowerBoard builds a small
 * fixed level as a document, loads it through HudLevel and offers the steps the tests share. A
 * typical test calls Charge to fill an element, DragTo to aim and look at the preview, and then
 * releases the pointer, or uses Strike for the whole course. Charge has to come before the drag,
 * and DragTo leaves the pointer down, so its caller decides when to release. The pool's Generation
 * number is used where a test must tell one life of a reused token object from the next.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

/// <summary>
/// A level with the real level screen and its power-up bar, played through the pointer: a 7 × 7 grid whose
/// playable 5 × 5 square (columns and rows 1..5) lacks the cell (4,4). No spawning, so what a strike removes
/// stays removed.
/// </summary>
sealed class PowerBoard : IDisposable
{
    public HudLevel L { get; }
    public Board Board => L.Board;
    public LevelPowerUpBar Bar => L.Hud.PowerUpBar!;
    public Player Player => L.Player;

    /// <summary>
    /// The shape callback gets the finished default document just before it is turned into JSON, so
    /// a test can replace cells and goals alike. With pastBanner false the level stays at its
    /// banner, before play begins.
    /// </summary>
    public PowerBoard(Action<BoardSaveLoad>? shape = null, bool pastBanner = true)
    {
        var d = new BoardSaveLoad();
        d.Info.AvailableTokens = new List<string> { "token01", "token02", "token03", "token07", "token08" };
        d.Info.Level = 3;
        d.Info.TabWidth = d.Info.TabHeight = 44;
        d.Info.TotalColunas = d.Info.TotalLinhas = 7;
        d.Info.MovementsLimit = 20;
        d.Info.TimeLimit = 600;
        // This gives 25 cells less one, so 24. The missing cell lets the pattern tests see how a
        // strike treats a gap.
        for (int c = 1; c <= 5; c++)
            for (int r = 1; r <= 5; r++)
                if (!(c == 4 && r == 4)) d.BoardTabs.Add(new BoardTabSave { Coluna = c, Linha = r });
        // token06 is not among the AvailableTokens above, so the pieces dealt here do not feed
        // this counter. A test that wants the level won has to set this goal back to 0.
        d.Objetives.Token5.Qtde = 999;
        d.Objetives.Token5.spriteId = "token06"; // never met: the level keeps playing
        shape?.Invoke(d);
        L = new HudLevel(GameMode.gmRelaxed, document: d.ToJson());
        L.Player.SaveData.ShowHelp = false; // the power-up helps have tests of their own
        LevelScene.FitCamera(Board.BoardCamera!, Board);
        Board.AttachPlayControls(); // the keyboard cursor, as the level scene has it
        if (pastBanner) L.PastBanner();
    }

    /// <summary>
    /// First throws when the cell is not in the document, as for (4,4).
    /// </summary>
    public static BoardTabSave Cell(BoardSaveLoad d, int c, int r) => d.BoardTabs.First(t => t.Coluna == c && t.Linha == r);

    /// <summary>Unlocks the element with a full charge.</summary>
    public PowerUpSave Charge(LevelPowerUps p)
    {
        // The returned object is the live save entry, not a snapshot: tests keep it and read
        // Tokens after a strike to see whether the charge was spent. The two frames let the bar
        // take in the change before anything is dragged.
        var save = Player.GetPowerUpSave(p);
        save.Unlocked = true;
        save.Tokens = Bar.Button(p)!.TokensToUnlock;
        L.Host.Step(2);
        return save;
    }

    /// <summary>
    /// Takes grid cells as they are, so (1,1) is the first playable one; PlayBoard.At counts from 0
    /// and adds the frame itself.
    /// </summary>
    public Vector2 At(int c, int r) => L.Host.WorldToScreen(Board.BoardTabinColunaLinha(c, r)!.Transform.Position);

    public Vector2 ButtonAt(LevelPowerUps p) => LevelPowerUpBar.ButtonScreenPosition(Bar.Button(p)!);

    /// <summary>Presses on the button, drags the icon to <paramref name="to"/> and holds it there.</summary>
    public void DragTo(LevelPowerUps p, Vector2 to)
    {
        var from = ButtonAt(p);
        var h = L.Host;
        h.PointerMove(from);
        h.PointerDown();
        h.PointerMove(from + new Vector2(30, 0));
        // The path is cut into six equal moves, so the bar sees the icon travel and not jump. The
        // 6f matters: integer division would give 0 for the first five steps.
        for (int i = 1; i <= 6; i++) h.PointerMove(Vector2.Lerp(from, to, i / 6f));
        h.PointerMove(to);
    }

    /// <summary>Drags onto a point, releases and lets the wands do their work.</summary>
    public void Strike(LevelPowerUps p, Vector2 to)
    {
        DragTo(p, to);
        L.Host.PointerUp();
        // The charge is spent at the release, but the wands still have to fly and remove their
        // targets, so results on the board are read after this wait.
        L.Host.StepSeconds(2.5f);
    }

    /// <summary>
    /// Slots of TokensAfetados can be null, so its length is not the number of pieces hit.
    /// </summary>
    public int Hits => Bar.TokensAfetados.Count(t => t != null);

    public void Dispose() => L.Dispose();
}

public class PowerUpChargeTests
{
    [Theory]
    [InlineData(178, false)]
    [InlineData(179, true)]
    public void The_180th_green_token_unlocks_the_tree_and_it_is_ready_at_once(int before, bool unlocks)
    {
        using var b = new PowerBoard();
        // The count lives in the player's save. From 178 one more token makes 179 and the tree
        // stays locked; from 179 it makes 180 and unlocks.
        b.Player.SaveData.Token01 = before;
        b.L.Host.StepSeconds(0.6f);
        var tree = b.Bar.Button(LevelPowerUps.Tree)!;
        Assert.False(tree.PowerUpSave.Unlocked);
        Assert.Equal(before / 180f, tree.PowerFill!.FillAmount, 3);
        Assert.True(tree.Locked!.GameObject.ActiveSelf);

        // The count is taken before the kill, so the later difference covers this one token.
        int sounds = b.L.Played("sfx_powerfull");
        var green = b.Board.TokenList.First(t => t.tokenname == "token01");
        green.Extermina(false);
        b.L.Host.Step(2);

        Assert.Equal(before + 1, b.Player.SaveData.Token01);
        Assert.Equal(unlocks, tree.PowerUpSave.Unlocked);
        Assert.Equal(unlocks, tree.ReadyForUse);
        // The unlock fills the charge completely. A locked element holds no charge, however near
        // its threshold is.
        Assert.Equal(unlocks ? tree.TokensToUnlock : 0, tree.PowerUpSave.Tokens);
        Assert.Equal(unlocks ? 1 : 0, b.L.Played("sfx_powerfull") - sounds);
    }

    [Fact]
    public void A_dying_token_of_an_unlocked_colour_sends_one_charge_that_arrives_at_the_button()
    {
        using var b = new PowerBoard();
        // Water is fed by token07. Its charge is added when the flying spark arrives, while the
        // token's own count rises by one as well.
        var water = b.Player.GetPowerUpSave(LevelPowerUps.Water);
        water.Unlocked = true;
        water.Tokens = 3;
        b.L.Host.Step(2);
        var blue = b.Board.TokenList.First(t => t.tokenname == "token07");
        blue.Extermina(false);
        b.L.Host.Step();
        Assert.Equal(3, water.Tokens); // still flying
        b.L.Host.StepSeconds(1.6f);
        Assert.Equal(4, water.Tokens);
        Assert.Equal(1, b.Player.SaveData.Token07);
        var button = b.Bar.Button(LevelPowerUps.Water)!;
        b.L.Host.StepSeconds(0.5f);
        Assert.Equal(4f / button.TokensToUnlock, button.PowerFill!.FillAmount, 3);
    }

    [Fact]
    public void A_button_already_ready_when_the_level_starts_stays_silent()
    {
        // The element is full before play begins. The ready sound belongs to becoming ready during
        // play, so passing the banner must not trigger it.
        using var b = new PowerBoard(pastBanner: false);
        b.Charge(LevelPowerUps.Fire);
        b.L.PastBanner();
        Assert.True(b.Bar.Button(LevelPowerUps.Fire)!.ReadyForUse);
        Assert.Equal(0, b.L.Played("sfx_powerfull"));
    }
}

public class PowerUpStrikeTests
{
    /// <summary>Element, centre cell, pieces its pattern hits on the board without the cell (4,4).</summary>
    public static TheoryData<LevelPowerUps, int, int, int> Patterns => new()
    {
        { LevelPowerUps.Tree, 1, 1, 1 }, { LevelPowerUps.Tree, 3, 3, 1 },
        { LevelPowerUps.Mountain, 1, 1, 2 }, { LevelPowerUps.Mountain, 3, 1, 3 }, { LevelPowerUps.Mountain, 3, 4, 2 },
        { LevelPowerUps.Fire, 1, 1, 3 }, { LevelPowerUps.Fire, 3, 1, 4 }, { LevelPowerUps.Fire, 3, 3, 5 },
        { LevelPowerUps.Water, 1, 1, 4 }, { LevelPowerUps.Water, 5, 5, 3 }, { LevelPowerUps.Water, 3, 1, 6 }, { LevelPowerUps.Water, 3, 3, 8 },
    };

    /// <summary>
    /// The counts follow from the shapes. Tree hits its centre, Mountain a row of three, Fire a
    /// cross of five and Water a 3 × 3 block. Water at (3,3) covers 9 cells less the gap at (4,4),
    /// so 8; at (5,5) the border leaves 4, and the gap makes it 3. Mountain at (3,4) reaches
    /// columns 2 to 4 and loses the gap, so 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_pattern_hits_only_the_pieces_that_exist_around_its_centre(LevelPowerUps p, int c, int r, int hits)
    {
        using var b = new PowerBoard();
        var save = b.Charge(p);
        // Holds the number removed before the strike, to be subtracted below.
        int removed = b.Board.Statistics.Tokens;
        b.DragTo(p, b.At(c, r));
        Assert.Equal(hits, b.Hits);
        Assert.All(b.Bar.TokensAfetados.Where(t => t != null), t => Assert.True(t!.FocoPoderTop!.ActiveSelf));
        b.L.Host.PointerUp();
        // No time is stepped between the release and this check: the charge goes when the strike
        // is accepted, not when the wands land.
        Assert.Equal(0, save.Tokens);
        Assert.Equal(1, b.L.Played("sfx_use_magic"));
        Assert.True(b.Board.Statistics.UsouPowerUp);
        b.L.Host.StepSeconds(2.5f);
        // This is a lower bound, so pieces that go beyond the pattern, as in a match that follows,
        // do not fail the test.
        Assert.True(b.Board.Statistics.Tokens - removed >= hits, $"removed {b.Board.Statistics.Tokens - removed}");
        Assert.Equal(1, b.Bar.Uses[(int)p]);
        Assert.Equal(0, b.Bar.WandsInFlight);
    }

    [Fact]
    public void Moving_off_the_tokens_empties_the_preview_and_a_release_there_keeps_the_charge_silently()
    {
        using var b = new PowerBoard();
        var save = b.Charge(LevelPowerUps.Fire);
        b.DragTo(LevelPowerUps.Fire, b.At(3, 3));
        Assert.Equal(5, b.Hits);
        b.DragTo(LevelPowerUps.Fire, b.At(3, 1)); // a second drag is refused while the first is held: it stays aimed
        b.L.Host.PointerMove(new Vector2(960, 1060)); // below the board
        b.L.Host.Step();
        Assert.Equal(0, b.Hits);
        Assert.DoesNotContain(b.Board.TokenList, t => t.FocoPoderTop!.ActiveSelf);
        b.L.Host.PointerUp();
        b.L.Host.StepSeconds(1f);
        Assert.Equal(b.Bar.Button(LevelPowerUps.Fire)!.TokensToUnlock, save.Tokens);
        Assert.Equal(0, b.L.Played("sfx_use_magic"));
        Assert.Null(b.Bar.ActivePowerUp);
        // The icon must hang under its own button again, not be left where it was dropped.
        var icon = b.Bar.Button(LevelPowerUps.Fire)!.ItemSpriteRect!;
        Assert.Equal(b.Bar.Button(LevelPowerUps.Fire)!.GameObject.GetComponent<RectTransform>(), icon.ParentRect);
    }

    [Theory]
    [InlineData("stone1")]
    [InlineData("stone2")]
    public void Mountain_next_to_a_rock_destroys_the_rock_whatever_its_state(string stone)
    {
        using var b = new PowerBoard(d =>
        {
            PowerBoard.Cell(d, 2, 3).TipoToken = TipoToken.Rock;
            d.Objetives.Rock.Qtde = 5;
        });
        var rock = b.Board.BoardTokenInColunaLinha(2, 3)!;
        rock.TrocaTipo(stone);
        b.Charge(LevelPowerUps.Mountain);
        // The centre is the ordinary token at (3,3), and the rock at (2,3) is the left end of the
        // row of three. An obstacle cannot itself be the centre.
        b.Strike(LevelPowerUps.Mountain, b.At(3, 3));
        Assert.False(b.Board.CheckTipoTokenInColunaLinha(2, 3, TipoToken.Rock));
        Assert.Equal(1, b.Board.Objectives.Rock.QtdeCompleted);
    }

    [Fact]
    public void Fire_twice_frees_a_token_of_two_force_field_layers()
    {
        using var b = new PowerBoard(d => PowerBoard.Cell(d, 3, 3).PresoPattern = TabObstacle.ForceField2);
        var trapped = b.Board.BoardTokenInColunaLinha(3, 3)!;
        // Remembered to prove at the end that the token was freed, and not destroyed and replaced
        // by another life of the same object.
        int generation = trapped.PoolItem!.Generation;
        b.Charge(LevelPowerUps.Fire);
        // The cross around (3,2) reaches (3,3) with one arm. Each strike takes one layer, from
        // ForceField2 to ForceField1 and then to None.
        b.Strike(LevelPowerUps.Fire, b.At(3, 2));
        Assert.Equal(TabObstacle.ForceField1, trapped.PresoPattern);
        b.Charge(LevelPowerUps.Fire);
        // The aim is taken from the cell the token stands on now, so it holds even if the token
        // moved after the first strike. This time the trapped token is itself the centre.
        b.Strike(LevelPowerUps.Fire, b.At(trapped.Anexasdoem!.Coluna, trapped.Anexasdoem.Linha));
        Assert.Equal(TabObstacle.None, trapped.PresoPattern);
        Assert.True(trapped.IsSpawned);
        Assert.Equal(generation, trapped.PoolItem.Generation);
        Assert.False(trapped.Blocked);
        Assert.Equal(Vector3.One, trapped.Transform.LocalScale);
        // Both layers count towards the ForceField1 goal, though the token began with ForceField2.
        Assert.Equal(2, b.Board.Objectives.ForceField1.QtdeCompleted);
    }

    [Fact]
    public void A_gate_objective_is_met_with_power_ups()
    {
        using var b = new PowerBoard(d =>
        {
            PowerBoard.Cell(d, 1, 5).TipoToken = TipoToken.Gate;
            PowerBoard.Cell(d, 5, 5).TipoToken = TipoToken.Ice;
            // With the default goal cleared, the gate is the one goal left open, so destroying it
            // wins the level.
            d.Objetives.Token5.Qtde = 0;
            d.Objetives.Gate.Qtde = 1;
        });
        Assert.False(b.Board.Objectives.Completed());
        b.Charge(LevelPowerUps.Tree);
        b.DragTo(LevelPowerUps.Tree, b.At(5, 5)); // an obstacle is no centre
        Assert.Equal(0, b.Hits);
        Assert.True(b.Board.BoardTokenInColunaLinha(5, 5)!.NotValid!.ActiveSelf);
        b.L.Host.PointerUp();
        // The refused icon gets time to go home before the next element is picked up.
        b.L.Host.StepSeconds(0.6f);
        b.Charge(LevelPowerUps.Mountain);
        // The row around (2,5) covers columns 1 to 3, so its left end hits the gate at (1,5).
        b.Strike(LevelPowerUps.Mountain, b.At(2, 5));
        Assert.True(b.Board.Objectives.Gate.Completed());
        Assert.Equal(0, b.Player.GetPowerUpSave(LevelPowerUps.Mountain).Tokens);
        Assert.NotEqual(BoardStatus.bsPlaying, b.Board.Status); // the level is won
    }

    /// <summary>Moments a strike is refused: the icon goes home, the charge stays, no use sound.</summary>
    public static TheoryData<string> Refused => new() { "banner", "dialog", "shuffle", "won" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_drop_while_the_board_is_not_playing_keeps_the_charge(string when)
    {
        using var b = new PowerBoard(pastBanner: when != "banner");
        var save = b.Charge(LevelPowerUps.Tree);
        // The banner case has no branch here because the constructor already left the level at its
        // banner.
        switch (when)
        {
            case "dialog": Dialogs.ShowDialog(b.L.Hud.formMenu!, 0f, ShowDialogEffect.Fade); b.L.Host.Step(); break;
            case "shuffle": b.Board.FazendoShuffle = true; break;
            case "won": b.Board.Status = BoardStatus.bsCompletedWaitFinish; break;
        }
        // The token is fetched before the strike, so the check below looks at the very piece that
        // was aimed at.
        var victim = b.Board.BoardTokenInColunaLinha(3, 3)!;
        b.Strike(LevelPowerUps.Tree, b.At(3, 3));
        Assert.Equal(b.Bar.Button(LevelPowerUps.Tree)!.TokensToUnlock, save.Tokens);
        Assert.Equal(0, b.L.Played("sfx_use_magic"));
        Assert.True(victim.IsSpawned);
        Assert.False(b.Board.Statistics.UsouPowerUp);
    }

    [Fact]
    public void A_wand_whose_target_went_back_to_the_pool_and_came_out_again_strikes_no_stranger()
    {
        using var b = new PowerBoard();
        var target = b.Board.BoardTokenInColunaLinha(2, 2)!;
        var cell = target.Anexasdoem!;
        var pool = b.L.Runtime.Pools.Get(Board.PoolName);
        // The wand comes straight from the pool, without the bar, so the test can take its target
        // away in mid-flight.
        var wand = pool.Spawn("PowerGreen", Vector3.Zero).GetComponent<WandParticle>()!;
        wand.Mata(target);
        // The target is blocked as soon as a wand is sent to it, well before it is struck.
        Assert.True(target.Blocked);
        target.Despawn(); // the target leaves while the wand flies …
        var stranger = cell.SpawnToken(false, TipoToken.Token)!; // … and its object may come back as another token
        stranger.TrocaTipo("token05"); // a colour that matches nothing around it
        b.L.Host.StepSeconds(2f);
        // The scale is checked as well as survival, since a wand that had wrongly begun its kill
        // would leave the newcomer shrunken.
        Assert.True(stranger.IsSpawned);
        Assert.False(stranger.Morrendo);
        Assert.Equal(Vector3.One, stranger.Transform.LocalScale);
        Assert.Same(stranger, cell.Token);
    }

    [Fact]
    public void A_refused_kill_gives_the_target_back_its_size_and_its_freedom()
    {
        using var b = new PowerBoard();
        var target = b.Board.BoardTokenInColunaLinha(2, 2)!;
        var pool = b.L.Runtime.Pools.Get(Board.PoolName);
        pool.Spawn("PowerGreen", Vector3.Zero).GetComponent<WandParticle>()!.Mata(target);
        // After 1.05 s the flight is over and the target is shrinking. Aparecendo has to be set
        // inside this window: set earlier or later, it would not test a kill refused at the end of
        // the shrink.
        b.L.Host.StepSeconds(1.05f);
        // At this low speed and with Alpha at one half, the token is still appearing when the kill
        // is tried 0.6 s later at most.
        b.Board.AparecendoSpeed = 0.01f;
        target.Alpha = 0.5f;
        target.Aparecendo = true; // the kill is refused when the shrink ends
        b.L.Host.StepSeconds(0.6f);
        Assert.True(target.IsSpawned);
        Assert.False(target.Blocked);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
    }

    [Fact]
    public void The_keys_pick_up_aim_strike_and_put_back()
    {
        using var b = new PowerBoard();
        var save = b.Charge(LevelPowerUps.Tree);
        var h = b.L.Host;
        h.PressKey(Key.D1);
        Assert.Same(b.Bar.Button(LevelPowerUps.Tree), b.Bar.ActivePowerUp);
        Assert.True(b.Bar.HeldWithKeyboard);
        h.PressKey(Key.Escape);
        Assert.Null(b.Bar.ActivePowerUp);
        Assert.False(b.L.Hud.formMenu!.GameObject.ActiveSelf); // Escape put it back and opened no menu
        Assert.Equal(b.Bar.Button(LevelPowerUps.Tree)!.TokensToUnlock, save.Tokens);

        h.PressKey(Key.D1);
        var kb = b.Board.GameObject.GetComponent<BoardKeyboard>()!;
        // The cursor's starting column is read and not assumed, so the test checks the step of one
        // to the left.
        int c0 = kb.Coluna;
        h.PressKey(Key.Left);
        Assert.Equal(c0 - 1, kb.Coluna);
        var aimed = b.Board.BoardTokenInColunaLinha(kb.Coluna, kb.Linha)!;
        Assert.Equal(1, b.Hits);
        Assert.Same(aimed, b.Bar.TokensAfetados[0]);
        // The object may return from the pool as another token, so being spawned proves nothing by
        // itself. The last check fails only if the object is spawned and still in this same life.
        int life = aimed.PoolItem!.Generation;
        h.PressKey(Key.Space);
        Assert.Null(b.Board.TokenSelecionado); // Space struck, it did not select
        Assert.Equal(0, save.Tokens);
        h.StepSeconds(2.5f);
        Assert.False(aimed.IsSpawned && aimed.PoolItem.Generation == life);
    }

    [Fact]
    public void A_held_power_up_takes_the_hint_arrow_away_and_none_comes_while_it_aims()
    {
        using var b = new PowerBoard();
        b.Charge(LevelPowerUps.Water);
        var h = b.L.Host;
        // The arrow has to be visible first; otherwise the check that aiming hides it would pass
        // without proving anything.
        Assert.True(h.RunUntil(() => HintArrow.instance is { Visible: true }, Board.HintSeconds + 2f));

        b.DragTo(LevelPowerUps.Water, b.At(3, 3));
        h.Step(1);
        Assert.False(HintArrow.instance!.Visible);
        h.StepSeconds(Board.HintSeconds + 2f);    // aiming for a long while brings no new hint over the pattern
        Assert.False(HintArrow.instance!.Visible);
        h.PointerUp();
    }

    [Fact]
    public void The_balloon_shows_the_name_the_threshold_and_the_counter_of_a_locked_element()
    {
        using var b = new PowerBoard();
        // Fire is fed by token08. While it is locked, the balloon shows this count of 37 beside
        // the 260 needed.
        b.Player.SaveData.Token08 = 37;
        b.L.Host.PointerMove(b.ButtonAt(LevelPowerUps.Fire));
        b.L.Host.Step();
        Assert.True(b.Bar.Help!.GameObject.ActiveSelf);
        Assert.Equal("Fire power", b.Bar.labelPowerName!.Text);
        Assert.Equal("260", b.Bar.labelPowerUnlockWith!.Text);
        Assert.Equal("37", b.Bar.labelPower!.Text);
        Assert.True(b.Bar.UnlockInfo!.GameObject.ActiveSelf);
        Assert.Contains("3", b.Bar.labelKeys!.Text);
        b.L.Host.PointerMove(new Vector2(960, 540));
        Assert.False(b.Bar.Help.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_open_balloon_follows_an_unlock_and_a_charge_that_arrive_while_the_pointer_rests_on_the_button()
    {
        using var b = new PowerBoard();
        var h = b.L.Host;
        // One token short of the tree's 180, so the single kill below unlocks it while the balloon
        // is open.
        b.Player.SaveData.Token01 = 179;
        h.PointerMove(b.ButtonAt(LevelPowerUps.Tree));
        h.Step();
        Assert.True(b.Bar.UnlockInfo!.GameObject.ActiveSelf);
        Assert.Equal("179", b.Bar.labelPower!.Text);

        b.Board.TokenList.First(t => t.tokenname == "token01").Extermina(false);
        h.Step(3);
        var save = b.Player.GetPowerUpSave(LevelPowerUps.Tree);
        Assert.True(save.Unlocked);
        // The pointer has not moved since the balloon opened, so the switch from the unlock part
        // to the charge part has to come from the bar's own updating.
        Assert.False(b.Bar.UnlockInfo.GameObject.ActiveSelf);
        Assert.True(b.Bar.FillInfo!.GameObject.ActiveSelf);
        Assert.True(b.Bar.ReadForUse!.GameObject.ActiveSelf);

        // The value is written straight into the save, and the open balloon must pick it up. The
        // tree needs 40, so 3 reads 3/40 and is no longer ready, and 4 gives a fill of 0.1.
        save.Tokens = 3; // spent elsewhere, then one spark home
        h.Step(2);
        Assert.False(b.Bar.ReadForUse.GameObject.ActiveSelf);
        Assert.True(b.Bar.FillMeter!.GameObject.ActiveSelf);
        Assert.Equal("3/40", b.Bar.FillInfoLabel!.Text);
        save.Tokens = 4;
        h.Step();
        Assert.Equal("4/40", b.Bar.FillInfoLabel.Text);
        Assert.Equal(4f / 40f, b.Bar.FillInfoImage!.FillAmount, 3);
    }
}
