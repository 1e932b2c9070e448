/*
 * Builds the board's two pooled items, the cell and the token, entirely in code, and spawns pooled
 * effects by name. Register hands the pool a factory for each item, and the two factory methods
 * assemble a root object, hang picture layers under it through a shared helper and store the
 * references in the fields of BoardTab or Token. Most layers start switched off, so a new item
 * shows little more than its base picture until other code turns layers on through those fields.
 * Register has to run on a pool before cells or tokens can be spawned from it.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// The board's pooled items built in code: the cell "Tab" with its tile, frame and marker layers, and the token
/// "Token" with its picture, eyes, trap pictures, flame and hit area.
/// </summary>
public static class BoardItems
{
    /// <summary>
    /// Serves both as the pool key and as the name of the root object the factory creates;
    /// TokenItem does the same for tokens.
    /// </summary>
    public const string Tab = "Tab";
    public const string TokenItem = "Token";
    public const string TokenMatchEffect = "TokenMatchEffect";

    /// <summary>World size of a cell.</summary>
    public const float CellSize = 44f;

    /// <summary>Registers the cell and token items in the board's pool (once per pool).</summary>
    public static void Register(Runtime rt)
    {
        var pool = rt.Pools.Get(Board.PoolName);
        // The HasPrefab checks let Register run again on the same pool without adding a second
        // factory under the same key.
        if (!pool.HasPrefab(Tab)) pool.AddPrefab(Tab, () => CreateTab(rt));
        if (!pool.HasPrefab(TokenItem)) pool.AddPrefab(TokenItem, () => CreateToken(rt));
        BoardEffects.EnsureRegistered(pool);
        PowerUpParticles.EnsureRegistered(pool);
        // a first cascade over the largest board starts this many tweens of a kind at once
        rt.Tweens.Reserve(TweensAhead);
    }

    /// <summary>Tween objects of each kind made ahead when a board's items are registered.</summary>
    public const int TweensAhead = 128;


    /// <summary>
    /// Spawns a pooled effect when the pool knows it (effects give themselves back, or are given back after
    /// <paramref name="returnAfter"/> seconds); an unknown effect is skipped with one warning.
    /// </summary>
    public static GameObject? SpawnEffect(Pool pool, string name, Vector3 position, float returnAfter = 0f)
    {
        if (!pool.HasPrefab(name))
        {
            // Add returns true only the first time a name is recorded, so an effect spawned on
            // every match logs one line instead of flooding the log.
            if (GameContext.Current.WarnedEffects.Add(name)) Runtime.Current.Log.Warning("Board effect \"" + name + "\" is not in the pool; skipped");
            return null;
        }
        var go = pool.Spawn(name, position);
        // With zero or less no return is scheduled, so the effect must give itself back to the
        // pool.
        if (returnAfter > 0) pool.Despawn(go, returnAfter);
        return go;
    }

    /// <summary>
    /// Adds a child at the parent's origin, shifted only in z, with its own sprite renderer. It is
    /// inactive unless asked otherwise, and a null sprite leaves the picture to be set later.
    /// Within a sorting layer, the higher order draws on top.
    /// </summary>
    private static SpriteRenderer Layer(GameObject parent, string name, string layer, int order, string? sprite = null, bool active = false, float z = 0f)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = go.AddComponent<SpriteRenderer>();
        r.SortingLayer = layer;
        r.SortingOrder = order;
        r.Sprite = sprite;
        go.SetActive(active);
        return r;
    }

    /// <summary>
    /// The tile sits on the root at order 0, and the layers above it are children numbered upwards
    /// to the focus marker at 7.
    /// </summary>
    private static GameObject CreateTab(Runtime rt)
    {
        var go = new GameObject(Tab);
        var tile = go.AddComponent<SpriteRenderer>();
        tile.Sprite = "tile1";
        tile.SortingLayer = "Board";
        tile.SortingOrder = 0;
        var cell = go.AddComponent<BoardTab>();
        cell.TabSprite = tile;
        cell.cachedTrasnform = go.Transform;
        cell.SpriteTokenGold = Layer(go, "Gold", "Board", 1, "SpriteGold");
        cell.SpriteTokenSpecialGlow = Layer(go, "GoldGlow", "Board", 2, "SpriteGoldGlow");
        cell.SpriteTokenGold.Additive = false;
        cell.SpriteTokenSpecialGlow.Additive = true;
        cell.SpriteTokenGoldCover = Layer(go, "MetalCover", "Board", 3, "SpriteMetal");
        cell.border1Sprite = Layer(go, "Border1", "Board", 4);
        cell.border2Sprite = Layer(go, "Border2", "Board", 5);
        cell.border2DotsLeftSprite = Layer(go, "Border2Dots", "Board", 6, "b_dots");
        // Active from the start under an inactive parent, so switching the parent on shows both
        // pictures.
        Layer(cell.border2DotsLeftSprite.GameObject, "Dots", "Board", 6, "b_dots_left", active: true);
        cell.border2DotsLeftSprite2 = Layer(go, "Border2Dots2", "Board", 6, "b_dots");
        cell.spriteFocused = Layer(go, "Focused", "Board", 7, "tab_focus");

        var empty = new GameObject("EmptyLabel", go.Transform);
        cell.labelEmptyEditor = empty.AddComponent<TextRenderer>();
        cell.labelEmptyEditor.Text = "E";
        cell.labelEmptyEditor.FontSize = 14;
        cell.labelEmptyEditor.SortingLayer = "Front";
        empty.SetActive(false);
        var noSpawn = new GameObject("NoSpawnLabel", go.Transform);
        cell.labelNoSpawnEditor = noSpawn.AddComponent<TextRenderer>();
        cell.labelNoSpawnEditor.Text = "NS";
        cell.labelNoSpawnEditor.FontSize = 14;
        cell.labelNoSpawnEditor.SortingLayer = "Front";
        noSpawn.SetActive(false);

        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(CellSize, CellSize);
        // The cell ignores hits until other code enables this collider through the Collider field.
        box.Enabled = false;
        cell.Collider = box;
        return go;
    }

    /// <summary>
    /// Builds a token whose hit circle is on the root and whose picture is on a child.
    /// </summary>
    private static GameObject CreateToken(Runtime rt)
    {
        var go = new GameObject(TokenItem);
        var hit = go.AddComponent<CircleCollider2D>();
        // 44 * 0.48 gives a radius of 21.12, a circle 42.24 wide, so the circles of tokens in
        // adjacent cells do not overlap.
        hit.Radius = CellSize * 0.48f;

        // The eyes, traps and flame hang under this child and follow its transform, while the hit
        // circle and the two root markers below do not.
        var spriteGo = new GameObject("Sprite", go.Transform);
        var sprite = spriteGo.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = "Tokens";
        sprite.SortingOrder = 5;
        var pulse = spriteGo.AddComponent<TokenSelecionadoEffect>();
        pulse.Enabled = false;

        var token = go.AddComponent<Token>();
        token.tokenSprite = sprite;
        token._TokenSelecionadoEffect = pulse;
        token.HitArea = hit;
        token.tokenSpriteUpLayer = Layer(spriteGo, "UpLayer", "Tokens", 6);
        token.Eyes = Layer(spriteGo, "Eyes", "Tokens", 7, "eye0", z: -1f);
        // The chain and both force fields share order 9, so their order gives no stacking between
        // them; they cover the flame at 8 and the eyes at 7.
        token.Preso = Layer(spriteGo, "Chain", "Tokens", 9, "chain1");
        token.ForceField1 = Layer(spriteGo, "ForceField1", "Tokens", 9, "ForceField1");
        token.ForceField1_Add = Layer(token.ForceField1.GameObject, "ForceField1Add", "Tokens", 10, "ForceField1_Add", active: true);
        token.ForceField1_Add.Additive = true;
        token.ForceField2 = Layer(spriteGo, "ForceField2", "Tokens", 9, "ForceField2");
        token.ForceField2_Add = Layer(token.ForceField2.GameObject, "ForceField2Add", "Tokens", 10, "ForceField2_Add", active: true);
        token.ForceField2_Add.Additive = true;
        // Only the object is kept here, as for NotValid, so the marker is shown or hidden by
        // activating it.
        token.FocoPoderTop = Layer(go, "PowerFocus", "Tokens", 11, "power_target").GameObject;
        token.NotValid = Layer(go, "NotValid", "Tokens", 12, "not_valid").GameObject;

        var fire = new GameObject("FireBurn", spriteGo.Transform);
        var flame = fire.AddComponent<ParticleEmitter>();
        flame.Sprite = "fire_particle";
        flame.SortingLayer = "Tokens";
        flame.SortingOrder = 8;
        flame.Rate = 12;
        flame.StartColor = Color.FromBytes(255, 170, 40);
        // The fourth byte, alpha, is 0, so each particle fades out while it shrinks from 8 to 2.
        flame.EndColor = Color.FromBytes(255, 60, 0, 0);
        flame.StartSize = 8;
        flame.EndSize = 2;
        flame.SpeedMin = 10;
        flame.SpeedMax = 30;
        flame.Direction = 90;
        flame.Spread = 40;
        flame.LifetimeMin = 0.4f;
        flame.LifetimeMax = 0.8f;
        flame.Radius = 8;
        flame.Additive = true;
        // The field below holds the emitter, but it is its object that is switched off, so
        // lighting the flame means activating that object.
        fire.SetActive(false);
        token.FireBurn = flame;
        return go;
    }
}
