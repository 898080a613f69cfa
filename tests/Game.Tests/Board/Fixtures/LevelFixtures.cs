using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Game.Tests.Board.Fixtures;

/// <summary>
/// Tiny boards written as text, one row per line from the top, cells separated by spaces:
/// R Y G B P O the six colours (Block1..Block6), ? a random cube, # a hole, o a ball, S a stone,
/// D a collectable duck, H V rockets, X dynamite, C a disco ball. A trailing * puts ice on the
/// cell, a trailing ! marks it for the tutorial. Refill cubes are purple (P) unless told otherwise,
/// so a test can tell them from the board it wrote. A board given no goals gets one out of reach.
/// </summary>
internal static class LevelFixtures
{
    public static Level Board(string rows, int limit = 20, LimitType limitType = LimitType.Moves, int id = 1,
        ColorBlockType[]? colours = null, int penalty = 0, int collectableChance = 0, params Goal[] goals)
    {
        var lines = rows.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var cells = lines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var level = new Level
        {
            id = id,
            width = cells[0].Length,
            height = cells.Length,
            limit = limit,
            limitType = limitType,
            penalty = penalty,
            collectableChance = collectableChance,
            availableColors = (colours ?? [ColorBlockType.ColorBlock5]).ToList(),
            // Without goals a level is won by its first move; a far score keeps the match going.
            goals = goals.Length > 0 ? goals.ToList() : [new ReachScoreGoal { score = 1_000_000 }],
        };
        foreach (var t in Enum.GetValues<BoosterType>()) level.availableBoosters[t] = true;
        foreach (var row in cells)
        {
            if (row.Length != level.width) throw new ArgumentException("rows of a fixture must be equally long");
            foreach (var token in row) level.tiles.Add(Tile(token));
        }
        return level;
    }

    private static LevelTile Tile(string token)
    {
        var ice = token.Contains('*');
        var tutorial = token.Contains('!');
        var code = token.TrimEnd('*', '!');
        LevelTile tile = code switch
        {
            "H" => new BoosterTile { type = BoosterType.HorizontalBomb },
            "V" => new BoosterTile { type = BoosterType.VerticalBomb },
            "X" => new BoosterTile { type = BoosterType.Dynamite },
            "C" => new BoosterTile { type = BoosterType.ColorBomb },
            _ => new BlockTile { type = BlockCode(code), showInTutorial = tutorial },
        };
        if (ice) tile.blockerType = BlockerType.Ice;
        return tile;
    }

    public static BlockType BlockCode(string code) => code switch
    {
        "R" => BlockType.Block1,
        "Y" => BlockType.Block2,
        "G" => BlockType.Block3,
        "B" => BlockType.Block4,
        "P" => BlockType.Block5,
        "O" => BlockType.Block6,
        "?" => BlockType.RandomBlock,
        "#" => BlockType.Empty,
        "o" => BlockType.Ball,
        "S" => BlockType.Stone,
        "D" => BlockType.Collectable,
        _ => throw new ArgumentException($"unknown fixture cell \"{code}\""),
    };

    /// <summary>The fixture letter for what a cell holds ("." for nothing).</summary>
    public static string Code(Mosswick.Game.Model.BoardCell cell)
    {
        var s = cell.kind switch
        {
            Mosswick.Game.Model.CellKind.Nothing => ".",
            Mosswick.Game.Model.CellKind.Booster => cell.booster switch
            {
                BoosterType.HorizontalBomb => "H",
                BoosterType.VerticalBomb => "V",
                BoosterType.Dynamite => "X",
                _ => "C",
            },
            _ => cell.block switch
            {
                BlockType.Block1 => "R",
                BlockType.Block2 => "Y",
                BlockType.Block3 => "G",
                BlockType.Block4 => "B",
                BlockType.Block5 => "P",
                BlockType.Block6 => "O",
                BlockType.Empty => "#",
                BlockType.Ball => "o",
                BlockType.Stone => "S",
                BlockType.Collectable => "D",
                _ => "?",
            },
        };
        return cell.ice ? s + "*" : s;
    }

    /// <summary>A small level as its JSON file would carry it, read through the level reader.</summary>
    public const string IcyLevelJson = """
    {
      "id": 3, "width": 3, "height": 2, "limitType": "Moves", "limit": 5, "penalty": 0,
      "availableColors": ["ColorBlock5"],
      "availableBoosters": { "HorizontalBomb": true, "VerticalBomb": true, "Dynamite": true, "ColorBomb": true },
      "goals": [ { "$type": "Mosswick.Game.Common.CollectBlockerGoal", "blockerType": "Ice", "amount": 2 } ],
      "tiles": [
        { "$type": "Mosswick.Game.Common.BlockTile", "type": "Block1", "blockerType": "Ice" },
        { "$type": "Mosswick.Game.Common.BlockTile", "type": "Block1" },
        { "$type": "Mosswick.Game.Common.BlockTile", "type": "Empty", "blockerType": "Ice" },
        { "$type": "Mosswick.Game.Common.BoosterTile", "type": "Dynamite", "blockerType": "Ice" },
        { "$type": "Mosswick.Game.Common.BlockTile", "type": "Block2" },
        { "$type": "Mosswick.Game.Common.BlockTile", "type": "Block3" }
      ]
    }
    """;

    public static GameConfiguration Config(int defaultScore = 10, int iceScore = 0, params TileScoreOverride[] overrides)
    {
        var c = new GameConfiguration { defaultTileScore = defaultScore, numExtraMoves = 5, numExtraTime = 30 };
        c.tileScoreOverrides.AddRange(overrides);
        if (iceScore != 0) c.tileScoreOverrides.Add(new BlockerScore { type = BlockerType.Ice, score = iceScore });
        return c;
    }
}
