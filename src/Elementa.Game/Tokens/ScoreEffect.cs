using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// The floating "+points" label, and the one way points are earned: <see cref="Spawn"/> shows the popup where
/// the points were made and adds them to the level's statistics and to the player's total.
/// </summary>
public sealed class ScoreEffect : Behaviour, IPoolable
{
    public const string PoolName = "BoardItems";
    public const string ItemName = "prefab_score";

    /// <summary>The points text.</summary>
    public TextRenderer? label;
    /// <summary>Kept for the prefab's layout; not written.</summary>
    public TextRenderer? labelMultiplier;


    /// <summary>
    /// Shows a popup of <paramref name="_score"/> × <paramref name="Multiplier"/> at <paramref name="_position"/>
    /// and adds the whole part of that product to the level's and the player's score.
    /// </summary>
    public static void Spawn(float _score, Vector3 _position, float Multiplier)
    {
        int points = Points(_score, Multiplier);
        var board = Board.board;
        if (board?.Statistics != null) board.Statistics.Score += points;
        BoardHost.Tell(points, static (host, p) => host.AddScore(p));

        var rt = Runtime.Current;
        if (rt == null) return;
        var pool = rt.Pools.Get(PoolName);
        BoardEffects.EnsureRegistered(pool);
        var go = pool.Spawn(ItemName, _position, board?.Transform);
        var effect = go?.GetComponent<ScoreEffect>();
        if (effect == null) return;
        effect.Animate(MathF.Truncate(_score), Multiplier);
        if (effect.label != null) effect.label.SortingOrder = 10;
    }

    /// <summary>Points a score earns: the whole part of score × multiplier.</summary>
    public static int Points(float score, float multiplier) => (int)Math.Truncate((double)score * multiplier);

    /// <summary>The popup's text: "+" and the product, with no decimals for whole values.</summary>
    public static string Text(float score, float multiplier)
    {
        double product = (double)score * multiplier;
        // Every product a board shows in play (matches are worth multiples of 30, strikes and pieces 150 or
        // 200, times a whole multiplier) is a whole multiple of ten: those are written out ahead.
        if (product >= 0 && product <= MaxWrittenAhead && product % 10 == 0) return s_tens[(int)product / 10];
        // Any other product is written out once; each slot holds one product's text and is only ever replaced
        // whole, so threads may share the table.
        long bits = BitConverter.DoubleToInt64Bits(product);
        int slot = (int)((ulong)(bits * -7046029254386353131L) >> 56);
        var known = s_texts[slot];
        if (known != null && known.Bits == bits) return known.Text;
        var text = "+" + product.ToString("0.##", CultureInfo.InvariantCulture);
        s_texts[slot] = new KnownText(bits, text);
        return text;
    }

    /// <summary>Products up to this are written out when the effects are first registered.</summary>
    public const int MaxWrittenAhead = 20_000;

    private static readonly string[] s_tens = WriteTens();

    private static string[] WriteTens()
    {
        var texts = new string[MaxWrittenAhead / 10 + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = "+" + (i * 10).ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>Makes sure the texts written ahead exist (the first pop-up in play then writes none).</summary>
    internal static void WriteAhead() => _ = s_tens.Length;

    private sealed record KnownText(long Bits, string Text);
    private static readonly KnownText?[] s_texts = new KnownText?[256];

    /// <summary>Colour of the popup by multiplier: white, then warmer as a cascade grows.</summary>
    public static Color ColorFor(float multiplier)
    {
        if (multiplier < 2f) return new Color(1f, 1f, 1f, 1f);
        if (multiplier < 3f) return new Color(1f, 0.93f, 0.35f, 1f);
        if (multiplier < 4f) return new Color(1f, 0.62f, 0.2f, 1f);
        return new Color(1f, 0.35f, 0.45f, 1f);
    }

    public void OnSpawned()
    {
        if (label != null) label.Alpha = 1f;
    }

    public void OnDespawned() { }

    public void Animate(float score, float BonusMultiplier)
    {
        if (label == null) return;
        label.Text = Text(score, BonusMultiplier);
        label.Color = ColorFor(BonusMultiplier);
        label.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        label.Alpha = 1f;

        Transform.TweenLocalMove(new Vector3(0f, 50f, 0f), 3f).SetRelative().OnComplete(static s => s.Some(), this);
        label.Transform.TweenScale(new Vector3(1f, 1f, 1f), 0.5f).SetEase(Ease.OutBack).SetDelay(0.1f);
        label.TweenAlpha(0f, 0.8f).SetDelay(0.7f);
    }

    /// <summary>Gives the popup back to the pool.</summary>
    public void Some()
    {
        var pool = Runtime.Pools.Get(PoolName);
        if (pool.IsSpawned(GameObject)) pool.Despawn(GameObject);
    }
}
