/*
 * Keeps a token's trap state and its pictures in step, and breaks the trap one layer at a time.
 * CheckPreso picks the next weaker state and assigns it through the PresoPattern property, whose
 * setter calls SetPresoPattern to store the value and switch the chain and force-field objects.
 * While the state is not None, the token cannot fall and fails the full PodeFocar test used for
 * selecting and swapping.
 */
using Elementa.Engine;

namespace Elementa.Game;

public partial class Token
{
    /// <summary>Stores the trap and shows its pictures. A value outside the five states is refused.</summary>
    private void SetPresoPattern(TabObstacle v)
    {
        // The test compares numeric values, so None must stay the lowest state and Chain2 the
        // highest. A refused value leaves the previous trap and pictures as they were.
        if (v < TabObstacle.None || v > TabObstacle.Chain2)
        {
            Runtime.Log.Warning($"Token {GameObject.Name}: trap value {(int)v} is out of range; ignored");
            return;
        }
        _presoPattern = v;
        Preso?.GameObject.SetActive(v != TabObstacle.None);
        switch (v)
        {
            case TabObstacle.None:
                ForceField1?.GameObject.SetActive(false);
                ForceField2?.GameObject.SetActive(false);
                break;
            case TabObstacle.ForceField1:
                // Preso was just switched on for any trap, so a force field has to hide the chain
                // picture again.
                Preso?.GameObject.SetActive(false);
                ForceField1?.GameObject.SetActive(true);
                break;
            case TabObstacle.ForceField2:
                Preso?.GameObject.SetActive(false);
                ForceField2?.GameObject.SetActive(true);
                break;
            case TabObstacle.Chain1:
                if (Preso != null) GameUtils.SetSprite(Preso, "chain1");
                break;
            case TabObstacle.Chain2:
                if (Preso != null) GameUtils.SetSprite(Preso, "chain2");
                break;
        }
    }

    /// <summary>Breaks one trap layer of an attached trapped token (150 points); false when there is none.</summary>
    public bool CheckPreso()
    {
        if (_anexasdoem == null || _presoPattern == TabObstacle.None) return false;
        var pool = Runtime.Pools.Get(Board.PoolName);
        var pos = Transform.Position;
        // The state is read once, so a call removes a single layer: ForceField2 takes two calls,
        // through ForceField1 to None, and scores 150 each time.
        switch (_presoPattern)
        {
            case TabObstacle.ForceField2:
                BoardItems.SpawnEffect(pool, "BlueForceField", pos);
                TheBoard?.PlaySound("sfx_forcefield");
                PresoPattern = TabObstacle.ForceField1;
                // Storing ForceField1 shows that field but does not hide ForceField2, so it is
                // switched off here.
                ForceField2?.GameObject.SetActive(false);
                TheBoard?.Objectives.CountForceFieldBroken();
                break;
            case TabObstacle.ForceField1:
                BoardItems.SpawnEffect(pool, "PinkForceField", pos);
                TheBoard?.PlaySound("sfx_forcefield");
                PresoPattern = TabObstacle.None;
                ForceField1?.GameObject.SetActive(false);
                TheBoard?.Objectives.CountForceFieldBroken();
                break;
            case TabObstacle.Chain2:
                BoardItems.SpawnEffect(pool, "chain_break", pos);
                TheBoard?.PlaySound("sfx_chain_break");
                PresoPattern = TabObstacle.Chain1;
                break;
            case TabObstacle.Chain1:
                BoardItems.SpawnEffect(pool, "chain_break", pos);
                TheBoard?.PlaySound("sfx_chain_break");
                PresoPattern = TabObstacle.None;
                break;
        }
        ScoreEffect.Spawn(150, pos, 1);
        // Stays set until OnSpawned clears it for the next life.
        JaQuebrouCoisasEmbaixo = true;
        return true;
    }
}
