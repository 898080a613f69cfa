namespace Mosswick.Game.Common;

public static class TileScores
{
    /// <summary>The score for removing one tile: a block's or a booster's override, else the default.</summary>
    public static int GetScore(this GameConfiguration config, TileEntity? tileEntity) => tileEntity switch
    {
        Block b => config.GetScore(b.type),
        Booster b => config.GetScore(b.type),
        _ => config.defaultTileScore,
    };
}
