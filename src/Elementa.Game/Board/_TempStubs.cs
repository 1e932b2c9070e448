// Temporary stand-ins for members the play engineer lands; deleted when theirs are on main.
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Game;

public static class InputBlock
{
    public static Func<bool>? Source;
    /// <summary>
    /// Source is asked anew on every read; while it is null, input counts as not blocked.
    /// </summary>
    public static bool IsBlocked => Source?.Invoke() ?? false;
}

public sealed class ScoreEffect
{
    public static void Spawn(float _score, Vector3 _position, float Multiplier)
    {
        var board = Board.board;
        // The product is cut toward zero on each call, so 15 at 1.5 adds 22 and the half is lost.
        if (board != null) board.Statistics.Score += (int)Math.Truncate((double)_score * Multiplier);
    }
}

public sealed class TokenSelecionadoEffect : Behaviour { }

public partial class Token
{
    public bool PodeFocar(bool _ChecagemCompleta)
    {
        if (EmMovimento != 0 || Morrendo || Anexasdoem == null || Blocked || Aparecendo || AnimandoTween) return false;
        if (Runtime.Tweens.IsTweening(Transform)) return false;
        // Only the complete check also refuses pieces held by an obstacle and those with PodeCair
        // false, such as a rock.
        if (_ChecagemCompleta && (PresoPattern != TabObstacle.None || !Info.PodeCair)) return false;
        return true;
    }
    internal void UpdateHoverFeedback(float deltaTime) { }
    internal void UpdateSelectionPulse() { }
}
