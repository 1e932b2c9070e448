using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// Whether the interface blocks play input (a dialog opening, a scene loading …), as the game's host says
/// (<see cref="IBoardHost.InputBlocked"/>).
/// </summary>
public static class InputBlock
{
    /// <summary>Play input waits (tokens, swaps, keyboard play).</summary>
    public static bool IsBlocked => BoardHost.Ask(host => host.InputBlocked, false);

    /// <summary>A modal dialog is open (keys then belong to the dialog, not to the board).</summary>
    public static bool DialogOpen => BoardHost.Ask(host => host.DialogOpen, false);
}

/// <summary>The board's side of playing by hand: the focus marker and the keyboard cursor.</summary>
public partial class Board
{
    /// <summary>Sprite of the focus marker shown on the token under the pointer (also the keyboard cursor's).</summary>
    public const string FocoSprite = "focus";
    /// <summary>Sprite of the keyboard cursor: corner brackets that read apart from the pointer's marker.</summary>
    public const string CursorSprite = "focus_key";

    /// <summary>Moves the focus marker onto <paramref name="token"/> and shows it.</summary>
    public void ShowFoco(Token token)
    {
        var foco = EnsureFoco();
        var p = token.Transform.Position;
        foco.Transform.Position = new Vector3(p.X, p.Y, p.Z + 1f);
        var r = foco.GetComponent<SpriteRenderer>();
        if (r != null) r.Enabled = true;
    }

    /// <summary>Hides the focus marker.</summary>
    public void HideFoco()
    {
        var r = Foco?.GetComponent<SpriteRenderer>();
        if (r != null) r.Enabled = false;
    }

    GameObject EnsureFoco()
    {
        if (Foco != null) return Foco;
        var go = new GameObject("Foco", Transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = FocoSprite;
        r.SortingLayer = "Board";
        r.SortingOrder = 50;
        r.Enabled = false;
        Foco = go;
        return go;
    }

    /// <summary>Adds the keyboard play to a board of the level scene.</summary>
    public void AttachPlayControls()
    {
        if (GameObject.GetComponent<BoardKeyboard>() == null) GameObject.AddComponent<BoardKeyboard>();
    }
}

public partial class Board
{
    /// <summary>Developer keys (developer mode only): Z, X, C, V remove the token under the pointer at once.</summary>
    static readonly (Key Key, string Id)[] DeveloperPieces =
    {
        (Key.Z, "PowerUp01"), (Key.X, "PowerUp03A"), (Key.C, "PowerUp03B"), (Key.V, "PowerUp04"),
    };

    /// <summary>The build's developer aids are on (the configuration's <c>CheatMode</c>).</summary>
    public static bool CheatModeOn() => BoardHost.Ask(host => host.CheatMode, false);

    partial void DeveloperKeys()
    {
        if (!CheatModeOn()) return;
        var token = TokenEmFoco;
        if (token == null) return;
        foreach (var (key, id) in DeveloperPieces)
        {
            if (!Runtime.Input.GetKey(key)) continue;
            // These ids name no piece: only a real colour id may be left behind, anything else leaves the cell
            // to be refilled (a piece without a colour number could never match again).
            token.SpawnAoMorrer = Token.ParseTokenId(id) > 0 ? id : "";
            token.Mata(1, true);
            return;
        }
    }
}
