using Mosswick.Game.Common;

namespace Mosswick.Game.Editor;

/// <summary>What a click on a cell puts there.</summary>
public enum BrushKind
{
    /// <summary>A cube of one colour (<see cref="Brush.Colour"/>).</summary>
    Colour,
    /// <summary>A cube whose colour the match draws from the available colours.</summary>
    Random,
    Hole,
    Booster,
    Stone,
    Ball,
    Duck,
    /// <summary>Ice is a layer: painting it puts ice on the cell and keeps what lies under it.</summary>
    Ice,
    /// <summary>A layer too: marks a cube as drawn above the tutorial's dimming.</summary>
    Tutorial,
}

/// <summary>One entry of the palette.</summary>
public readonly record struct Brush(BrushKind Kind, BlockType Colour = BlockType.Block1, BoosterType Booster = BoosterType.HorizontalBomb)
{
    public static readonly Brush Random = new(BrushKind.Random);

    /// <summary>The palette in the order it is shown: six colours, random, hole, the four boosters, stone, ball, duck, ice, tutorial.</summary>
    public static readonly IReadOnlyList<Brush> Palette =
    [
        new(BrushKind.Colour, BlockType.Block1), new(BrushKind.Colour, BlockType.Block2), new(BrushKind.Colour, BlockType.Block3),
        new(BrushKind.Colour, BlockType.Block4), new(BrushKind.Colour, BlockType.Block5), new(BrushKind.Colour, BlockType.Block6),
        Random, new(BrushKind.Hole),
        new(BrushKind.Booster, Booster: BoosterType.HorizontalBomb), new(BrushKind.Booster, Booster: BoosterType.VerticalBomb),
        new(BrushKind.Booster, Booster: BoosterType.Dynamite), new(BrushKind.Booster, Booster: BoosterType.ColorBomb),
        new(BrushKind.Stone), new(BrushKind.Ball), new(BrushKind.Duck),
        new(BrushKind.Ice), new(BrushKind.Tutorial),
    ];

    public string Label => Kind switch
    {
        BrushKind.Colour => "Colour " + ((int)Colour + 1),
        BrushKind.Random => "Random",
        BrushKind.Hole => "Hole",
        BrushKind.Booster => Booster switch
        {
            BoosterType.HorizontalBomb => "Row rocket",
            BoosterType.VerticalBomb => "Column rocket",
            BoosterType.Dynamite => "Dynamite",
            _ => "Disco ball",
        },
        BrushKind.Stone => "Stone",
        BrushKind.Ball => "Bubble",
        BrushKind.Duck => "Duck",
        BrushKind.Ice => "Ice",
        _ => "Tutorial",
    };

    /// <summary>The cell as this brush leaves it, given what it held.</summary>
    public LevelTile Apply(LevelTile old)
    {
        switch (Kind)
        {
            case BrushKind.Ice:
            {
                // Holes take no ice; the match would not lay it.
                if (old is BlockTile { type: BlockType.Empty }) return old;
                var copy = LevelCopy.Tile(old);
                copy.blockerType = BlockerType.Ice;
                return copy;
            }
            case BrushKind.Tutorial:
            {
                if (old is not BlockTile b || b.type > BlockType.RandomBlock) return old;
                var copy = (BlockTile)LevelCopy.Tile(b);
                copy.showInTutorial = true;
                return copy;
            }
            case BrushKind.Booster:
                return new BoosterTile { type = Booster, blockerType = old.blockerType };
        }
        var type = Kind switch
        {
            BrushKind.Colour => Colour,
            BrushKind.Random => BlockType.RandomBlock,
            BrushKind.Hole => BlockType.Empty,
            BrushKind.Stone => BlockType.Stone,
            BrushKind.Ball => BlockType.Ball,
            _ => BlockType.Collectable,
        };
        // A cube keeps the ice under it; a hole drops both layers.
        if (type == BlockType.Empty) return new BlockTile { type = BlockType.Empty };
        return new BlockTile
        {
            type = type,
            blockerType = old.blockerType,
            showInTutorial = old is BlockTile { showInTutorial: true } && type <= BlockType.RandomBlock,
        };
    }
}
