/*
 * Supplies the campaign part of the level list, an empty array here, which All appends after
 * Starting.
 */
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public static partial class LevelDesigns
{
    static readonly LevelDesign[] Campaign = { };
}
